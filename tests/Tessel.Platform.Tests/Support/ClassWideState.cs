namespace Tessel.Platform.Tests.Support;

/// <summary>Tests that touch class-wide state (single instances, the current engine) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideState
{
    public const string Name = "class-wide state";
}
