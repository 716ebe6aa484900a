namespace Tessel.Tests.Net;

/// <summary>Tests that set the class-wide codec, endpoints, clock or reachability.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetStaticCollection
{
    public const string Name = "net class-wide state";
}
