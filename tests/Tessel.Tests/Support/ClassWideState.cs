namespace Tessel.Tests.Support;

/// <summary>Tests that touch class-wide state (the single instances, the codec, the endpoints, the clock or the
/// reachability query) run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideState
{
    public const string Name = "class-wide state";
}
