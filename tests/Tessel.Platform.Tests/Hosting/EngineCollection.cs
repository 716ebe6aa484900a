namespace Tessel.Platform.Tests.Hosting;

/// <summary>Tests that create engines share the class-wide current engine and single-instance resets.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine (class-wide state)";
}
