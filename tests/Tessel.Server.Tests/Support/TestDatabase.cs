namespace Tessel.Server.Tests.Support;

/// <summary>
/// A fresh database for one test. A server process gets <see cref="ForProcess"/> with <see cref="Environment"/>
/// (on PostgreSQL the password travels in PGPASSWORD, never on a command line); this process opens <see cref="InProcess"/>.
/// </summary>
internal sealed record TestDatabase(string ForProcess, string InProcess, IReadOnlyDictionary<string, string> Environment)
{
    /// <summary>A new database of the given kind; a SQLite file goes into folder. Skips the test when PostgreSQL cannot run here.</summary>
    public static async Task<TestDatabase> NewAsync(StoreKind kind, TempFolder folder)
    {
        if (kind == StoreKind.Sqlite)
        {
            string file = folder.File("game.db");
            return new TestDatabase(file, file, new Dictionary<string, string>());
        }
        (PostgresServer? server, string why) = await PostgresServer.GetAsync();
        Skip.If(server is null, why);
        string name = await server!.NewDatabaseAsync();
        return new TestDatabase(server.ConnectionString(name, withPassword: false), server.ConnectionString(name, withPassword: true),
            new Dictionary<string, string> { ["PGPASSWORD"] = server.Password });
    }
}
