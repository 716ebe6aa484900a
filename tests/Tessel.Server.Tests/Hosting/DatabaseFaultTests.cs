/*
 * Runs an embedded game server on a real PostgreSQL and breaks the database under it in four ways:
 * a frozen server, a restart under load, ended sessions and locked tables. The first two tests
 * start a PostgreSQL of their own and stop it at the end; the other two take the one GetAsync
 * hands out and work in a new database on it. Changes go out through GameClient with an
 * idempotency key, and a change answered 503 is sent again under the same key. The tests then
 * check stored rows as well as replies: the gem tests read the ledger, the daily test counts table
 * rows.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

/// <summary>
/// A PostgreSQL server that hangs or restarts under a running game server, on a private PostgreSQL of the test's
/// own: the game server answers within its deadlines, never with a 500, and nothing acknowledged is lost or doubled.
/// </summary>
public sealed class DatabaseFaultTests
{
    /// <summary>
    /// The message that goes with code 0 in a 503 reply. It leaves open whether the change was
    /// committed, so a caller can settle it only by sending the same key again.
    /// </summary>
    private const string NotApplied = "not applied or unknown";

    [SkippableFact]
    public async Task A_frozen_PostgreSQL_gives_health_503_within_5_s_and_a_change_503_that_its_retry_settles()
    {
        (PostgresServer? pg, string why) = await PostgresServer.StartOwnAsync();
        // Skip.If throws when there is no PostgreSQL, so pg is not null from here on.
        Skip.If(pg is null, why);
        using var folder = new TempFolder();
        try
        {
            // Declared inside the try, so the game server is disposed before the finally block
            // stops PostgreSQL, and its shutdown still has a database to talk to.
            await using EmbeddedGameServer server = await StartAsync(pg!, folder);
            // Thirty seconds is well above the deadlines under test, so a late answer fails in an
            // assertion that names it and not as a client timeout.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var player = new GameClient(http, server.BaseAddress, server.Settings, "frozen-device");
            long start = GameClient.Gem(await player.LoginAsync());
            // A 200 before the freeze shows that the 503 below comes from the freeze and not from
            // a server that was never healthy.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseAddress + "/health")).StatusCode);

            pg!.Freeze();
            HttpResponseMessage add;
            // Thaw sits in a finally block because a failed assertion in here would otherwise
            // leave PostgreSQL frozen while the game server is disposed and Stop runs.
            try
            {
                var clock = Stopwatch.StartNew();
                HttpResponseMessage health = await http.GetAsync(server.BaseAddress + "/health");
                TimeSpan waited = clock.Elapsed;
                Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
                Assert.True(waited < TimeSpan.FromSeconds(5), $"/health answered after {waited.TotalSeconds:0.0} s");

                // The add has to be sent while the database is frozen, but its reply is kept and
                // judged after the thaw. The last argument is the idempotency key that the ledger
                // check looks for.
                add = await player.PostBytesAsync("/gem/add", Encoding.UTF8.GetBytes(player.BuildParams(new JsonObject { ["gem"] = 25, ["uuid"] = player.Uid })), "frozen-key");
                // The payment page too: the database's silence is a 503, never the server's 500.
                Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseAddress + "/pay-wap.html?roleid=" + player.Uid)).StatusCode);
            }
            finally
            {
                pg.Thaw();
            }
            Assert.Equal(HttpStatusCode.ServiceUnavailable, add.StatusCode);
            // A 503 still carries a normal protocol body, so it goes through the player's codec
            // before it is parsed.
            JsonObject refused = JsonText.ParseObject(player.Codec.DecodeReplyBody(await add.Content.ReadAsByteArrayAsync()));
            Assert.Equal((0, NotApplied), (refused.GetInt32("code"), refused.GetString("msg")));

            // Applied or not, the retry under the same key settles it: the add counts exactly once.
            JsonObject retried = await AddUntilSettledAsync(player, 25, "frozen-key");
            // With a start of 200 the reply must say 225 in both cases: if the frozen add was
            // committed after all, the retry must not add again, and if it was not, the retry
            // applies it. A result of 250 would mean it counted twice.
            Assert.Equal(start + 25, GameClient.Gem(retried));
            (long balance, IReadOnlyList<LedgerEntry> entries) = await Ledger.ReadAsync(server.DatabasePath, player.Uid!);
            Assert.Equal(start + 25, balance);
            // The balance alone could be right by chance, so exactly one ledger entry must carry
            // the key too.
            Assert.Single(entries, e => e.IdempotencyKey == "frozen-key");
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseAddress + "/health")).StatusCode);
        }
        finally
        {
            pg!.Stop();
        }
    }

    [SkippableFact]
    public async Task A_PostgreSQL_restart_under_load_gives_no_500_and_every_acknowledged_add_counts_once()
    {
        (PostgresServer? pg, string why) = await PostgresServer.StartOwnAsync();
        Skip.If(pg is null, why);
        using var folder = new TempFolder();
        try
        {
            // The captured lines do not decide the result; they only put the server's errors into
            // the failure message if a 500 turns up.
            var logs = new CapturingLoggerProvider();
            await using EmbeddedGameServer server = await StartAsync(pg!, folder, logs);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var player = new GameClient(http, server.BaseAddress, server.Settings, "restart-device");
            long start = GameClient.Gem(await player.LoginAsync());

            // Eight clients add to this at once, so it must be a concurrent collection. It takes
            // the status of every attempt, the 503s included.
            var statuses = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();
            using var stop = new CancellationTokenSource();
            long acknowledged = 0;
            async Task ClientAsync(int n)
            {
                // The stop signal is looked at only between adds. An add that has begun is retried
                // until it is settled, so no add of unknown outcome is left when the ledger is
                // read.
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    // Client 3 sends restart-3-0, then restart-3-1 and so on: a new key for a new
                    // add, and the same key for its retries. The shared prefix lets the ledger
                    // check below find them.
                    string key = $"restart-{n}-{i}";
                    // As the game does: a 503 is sent again under the same key until it is settled.
                    HttpResponseMessage r;
                    while (true)
                    {
                        r = await player.PostBytesAsync("/gem/add", Encoding.UTF8.GetBytes(player.BuildParams(new JsonObject { ["gem"] = 1, ["uuid"] = player.Uid })), key);
                        statuses.Add(r.StatusCode);
                        // Any status but 503 ends the retries. A 500 leaves the loop as well, is
                        // not counted as acknowledged and fails the test through the collected
                        // statuses.
                        if (r.StatusCode != HttpStatusCode.ServiceUnavailable)
                        {
                            break;
                        }
                        await Task.Delay(100);
                    }
                    if (r.StatusCode == HttpStatusCode.OK && GameClient.IsAccepted(JsonText.ParseObject(player.Codec.DecodeReplyBody(await r.Content.ReadAsByteArrayAsync()))))
                    {
                        // The local function shares this counter between eight tasks, so a plain
                        // increment could lose counts and make a correct balance look wrong.
                        Interlocked.Increment(ref acknowledged);
                    }
                }
            }
            Task[] clients = Enumerable.Range(0, 8).Select(n => Task.Run(() => ClientAsync(n))).ToArray();
            // One second of load before the restart and a second and a half after it, so that adds
            // meet the database while it works, while it goes down and once it is back.
            await Task.Delay(1000);
            pg!.Restart();
            await Task.Delay(1500);
            await stop.CancelAsync();
            // The count and the ledger are compared only after the clients have finished; read
            // earlier, an add could be in one and not yet in the other.
            await Task.WhenAll(clients);

            Assert.True(!statuses.Contains(HttpStatusCode.InternalServerError), "a 500: " + string.Join("\n", logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal))));
            (long balance, IReadOnlyList<LedgerEntry> entries) = await Ledger.ReadAsync(server.DatabasePath, player.Uid!);
            // Each add is worth 1, so 400 acknowledged adds on a start of 200 must give 600. Less
            // means an acknowledged add was lost, more that one was doubled or applied without
            // being acknowledged.
            Assert.Equal(start + acknowledged, balance);
            // Entries without a key, or with one that lacks the prefix, are left out of the count.
            Assert.Equal(acknowledged, entries.Count(e => e.IdempotencyKey?.StartsWith("restart-", StringComparison.Ordinal) == true));
        }
        finally
        {
            pg!.Stop();
        }
    }

    [SkippableFact]
    public async Task An_add_on_a_pooled_connection_the_database_ended_is_retried_once_and_counts_once()
    {
        (PostgresServer? pg, string why) = await PostgresServer.GetAsync();
        Skip.If(pg is null, why);
        using var folder = new TempFolder();
        string name = await pg!.NewDatabaseAsync();
        await using EmbeddedGameServer server = await StartOnAsync(pg, name, folder);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var player = new GameClient(http, server.BaseAddress, server.Settings, "ended-device");
        long start = GameClient.Gem(await player.LoginAsync());
        // Login and this add leave the server's pool with connections that have been used, which
        // are the ones ended next.
        Assert.True(GameClient.IsAccepted(await player.GemAsync("/gem/add", 1, "before-end")));

        // An operator's pg_terminate_backend (or a failover) ends every session: the pool's idle connections are dead.
        await using (var admin = new Npgsql.NpgsqlConnection(pg.ConnectionString("postgres", withPassword: true)))
        {
            await admin.OpenAsync();
            await using var end = new Npgsql.NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = $1;", admin);
            end.Parameters.Add(new Npgsql.NpgsqlParameter { Value = name });
            await end.ExecuteNonQueryAsync();
        }

        // Sent once, with no retry loop in the test, so a 200 means the server itself got past the
        // dead connection.
        HttpResponseMessage r = await player.PostBytesAsync("/gem/add", Encoding.UTF8.GetBytes(player.BuildParams(new JsonObject { ["gem"] = 1, ["uuid"] = player.Uid })), "after-end");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        JsonObject reply = JsonText.ParseObject(player.Codec.DecodeReplyBody(await r.Content.ReadAsByteArrayAsync()));
        // From a start of 200, the add before the end and the one after it make 202; 203 would
        // mean the server's own retry counted twice.
        Assert.Equal(start + 2, GameClient.Gem(reply));
        (long balance, IReadOnlyList<LedgerEntry> entries) = await Ledger.ReadAsync(server.DatabasePath, player.Uid!);
        Assert.Equal(start + 2, balance);
        Assert.Single(entries, e => e.IdempotencyKey == "after-end");
    }

    [SkippableFact]
    public async Task Daily_calls_stalled_on_a_locked_table_answer_503_within_the_deadline_and_the_retry_counts_once()
    {
        (PostgresServer? pg, string why) = await PostgresServer.GetAsync();
        Skip.If(pg is null, why);
        using var folder = new TempFolder();
        string name = await pg!.NewDatabaseAsync();
        await using EmbeddedGameServer server = await StartOnAsync(pg, name, folder);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var player = new GameClient(http, server.BaseAddress, server.Settings, "daily-stall-device");
        await player.LoginAsync();
        DateOnly today = DateOnly.FromDateTime(DateTime.UtcNow);
        // The body is built once and sent both into the lock and after it, so the retry is the
        // same request byte for byte under the same key.
        byte[] submit = Encoding.UTF8.GetBytes(player.BuildParams(Api.DailyLeaderboardTests.Submission(player, today, Api.DailyLeaderboardTests.Solution(today, 0))));
        byte[] board = Encoding.UTF8.GetBytes(player.BuildParams(Api.DailyLeaderboardTests.Day(player, today)));

        // Another session holds the daily tables: the account is found, the daily statements wait.
        await using (var holder = new Npgsql.NpgsqlConnection(pg.ConnectionString(name, withPassword: true)))
        {
            await holder.OpenAsync();
            await using Npgsql.NpgsqlTransaction tx = await holder.BeginTransactionAsync();
            // ACCESS EXCLUSIVE conflicts with plain reads as well, so the board query waits just
            // as the submit does. The locks last until the transaction ends.
            await using (var lockTables = new Npgsql.NpgsqlCommand("LOCK TABLE daily_entries, daily_best IN ACCESS EXCLUSIVE MODE;", holder, tx))
            {
                await lockTables.ExecuteNonQueryAsync();
            }
            // The submit changes data and carries a key; the board only reads and has none.
            foreach ((string path, byte[] body, string[] keys) in new[] { ("/daily/submit", submit, new[] { "stalled-daily" }), ("/daily/board", board, Array.Empty<string>()) })
            {
                var clock = Stopwatch.StartNew();
                HttpResponseMessage r = await player.PostBytesAsync(path, body, keys);
                TimeSpan waited = clock.Elapsed;
                Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
                JsonObject refused = JsonText.ParseObject(player.Codec.DecodeReplyBody(await r.Content.ReadAsByteArrayAsync()));
                Assert.Equal((0, NotApplied), (refused.GetInt32("code"), refused.GetString("msg")));
                // The store's 5 s deadline and the half second the caller allows the client library's cancellation.
                Assert.True(waited < TimeSpan.FromSeconds(7), $"{path} answered after {waited.TotalSeconds:0.0} s");
            }
            // Ending the transaction releases the locks; without this the retry below would stall
            // like the first attempt.
            await tx.RollbackAsync();
        }

        // The retry under the same key settles it: one entry, ranked once.
        HttpResponseMessage settled = await player.PostBytesAsync("/daily/submit", submit, "stalled-daily");
        Assert.Equal(HttpStatusCode.OK, settled.StatusCode);
        JsonObject reply = JsonText.ParseObject(player.Codec.DecodeReplyBody(await settled.Content.ReadAsByteArrayAsync()));
        Assert.True(GameClient.IsAccepted(reply), reply.ToJsonString());
        // The database is new and has one player, so a count of 1 is the whole ranking.
        Assert.Equal(1, reply["data"]!["players"]!.GetValue<long>());
        await using var check = new Npgsql.NpgsqlConnection(pg.ConnectionString(name, withPassword: true));
        await check.OpenAsync();
        await using var count = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM daily_entries WHERE idem_key = 'stalled-daily';", check);
        // COUNT(*) comes back as a 64-bit integer, hence the cast to long and the 1L.
        Assert.Equal(1L, (long)(await count.ExecuteScalarAsync())!);
    }

    /// <summary>
    /// Creates a new database on the given PostgreSQL, for tests that do not need to know its name.
    /// </summary>
    private static async Task<EmbeddedGameServer> StartAsync(PostgresServer pg, TempFolder folder, CapturingLoggerProvider? logs = null) =>
        await StartOnAsync(pg, await pg.NewDatabaseAsync(), folder, logs);

    /// <summary>
    /// Without a log provider the logging is left as the server sets it up; with one, only warnings
    /// and above are captured.
    /// </summary>
    private static Task<EmbeddedGameServer> StartOnAsync(PostgresServer pg, string name, TempFolder folder, CapturingLoggerProvider? logs = null) =>
        EmbeddedGameServer.StartAsync(folder.Path, new EmbeddedServerOptions
        {
            Database = pg.ConnectionString(name, withPassword: true),
            PostgresDriver = PostgresDatabase.Driver,
            ConfigureLogging = logs is null ? null : l => l.AddProvider(logs).SetMinimumLevel(LogLevel.Warning),
        });

    /// <summary>A gem add sent until it is settled, as the game sends it: again under the same key after each 503.</summary>
    private static async Task<JsonObject> AddUntilSettledAsync(GameClient player, long gem, string key)
    {
        // At most 41 sends, attempts 0 to 40, with 40 pauses of 250 ms or 10 s between them. A 503
        // on the last one fails the status assertion instead of looping on.
        for (int attempt = 0; ; attempt++)
        {
            HttpResponseMessage r = await player.PostBytesAsync("/gem/add", Encoding.UTF8.GetBytes(player.BuildParams(new JsonObject { ["gem"] = gem, ["uuid"] = player.Uid })), key);
            if (r.StatusCode != HttpStatusCode.ServiceUnavailable || attempt >= 40)
            {
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                return JsonText.ParseObject(player.Codec.DecodeReplyBody(await r.Content.ReadAsByteArrayAsync()));
            }
            await Task.Delay(250);
        }
    }
}
