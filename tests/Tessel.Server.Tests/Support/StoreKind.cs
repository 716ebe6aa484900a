namespace Tessel.Server.Tests.Support;

/// <summary>Which store a server under test keeps its data in.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}
