namespace Tessel.Tests.Framework;

/// <summary>Tests whose scenes register the game's single instances (class-wide state) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingleInstanceCollection
{
    public const string Name = "Framework single instances";
}
