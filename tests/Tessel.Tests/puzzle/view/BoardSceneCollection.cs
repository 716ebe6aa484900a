namespace Tessel.Tests.Puzzle.View;

/// <summary>Tests whose scenes register the game's single instances (class-wide state) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BoardSceneCollection
{
    public const string Name = "Board scene";
}
