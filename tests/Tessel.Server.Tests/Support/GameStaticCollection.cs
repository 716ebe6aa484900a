namespace Tessel.Server.Tests.Support;

/// <summary>Tests that drive the game's own network code, which keeps class-wide state.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticCollection
{
    public const string Name = "game class-wide state";
}
