namespace Tessel.Desktop.Tests.Support;

/// <summary>Tests that build an engine (which resets the class-wide single instances) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideStateCollection
{
    public const string Name = "class-wide state";
}
