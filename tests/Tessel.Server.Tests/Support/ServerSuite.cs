namespace Tessel.Server.Tests.Support;

/// <summary>
/// A test class of the server suite: its tests run on SQLite, and again on PostgreSQL in the class's
/// "OnPostgres" subclass, which only overrides <see cref="Store"/>.
/// </summary>
public abstract class ServerSuite
{
    protected virtual StoreKind Store => StoreKind.Sqlite;

    private protected Task<RunningServer> StartServerAsync(bool useAes, GameRules? rules = null) => RunningServer.StartAsync(useAes, rules, Store);
}
