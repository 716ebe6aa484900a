namespace Tessel.Desktop.Tests.Support;

/// <summary>Tests that open real windows share one virtual display and run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbServer>
{
    public const string Name = "window";
}
