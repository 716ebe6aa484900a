/*
 * Checks that /health logs a change of state and not each request. The test cuts the server off
 * from its PostgreSQL database, asks four times, lets it back in and asks until it answers 200,
 * then counts the captured lines for the failure and for the recovery.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

public sealed class HealthLogTests
{
    [SkippableFact]
    public async Task Health_logs_why_it_fails_once_and_once_when_it_recovers_however_often_it_is_asked()
    {
        using var folder = new TempFolder();
        TestDatabase db = await TestDatabase.NewAsync(StoreKind.Postgres, folder);
        (PostgresServer? pg, _) = await PostgresServer.GetAsync();
        // The commands run from the postgres database, which stays open while the test database
        // refuses connections.
        string admin = pg!.ConnectionString("postgres", withPassword: true);
        string name = new NpgsqlConnectionStringBuilder(db.InProcess).Database!;
        var logs = new CapturingLoggerProvider();
        await using EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(folder.Path, new EmbeddedServerOptions
        {
            Database = db.InProcess,
            PostgresDriver = Tessel.Server.Storage.PostgresDatabase.Driver,
            ConfigureLogging = l => l.AddProvider(logs),
        });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseAddress + "/health")).StatusCode);

        // Both statements are needed: the first keeps new sessions out but leaves open ones alone,
        // the second ends those, which could otherwise go on answering from the pool.
        await ExecAsync(admin, $"ALTER DATABASE \"{name}\" ALLOW_CONNECTIONS false; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}';");
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseAddress + "/health")).StatusCode);
        }
        // Four 503 answers, one line. It must name the reason after the colon and be a warning.
        string failing = Assert.Single(logs.Lines, l => l.Contains("/health answers 503: ", StringComparison.Ordinal));
        Assert.StartsWith("Warning", failing, StringComparison.Ordinal);

        await ExecAsync(admin, $"ALTER DATABASE \"{name}\" ALLOW_CONNECTIONS true;");
        HttpStatusCode status = HttpStatusCode.ServiceUnavailable;
        // The first answers after reopening may still be 503, so it asks up to 50 times and stops
        // at the first 200.
        for (int i = 0; i < 50 && status != HttpStatusCode.OK; i++)
        {
            status = (await http.GetAsync(server.BaseAddress + "/health")).StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, status);
        // One more healthy answer, so that the single line below shows that a repeated 200 is not
        // logged again.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseAddress + "/health")).StatusCode);
        Assert.Single(logs.Lines, l => l.Contains("/health answers 200 again", StringComparison.Ordinal));
    }

    private static async Task ExecAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
