using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

/// <summary>
/// Several server processes on one PostgreSQL database, as behind a load balancer; and the one-process rule of a
/// SQLite file.
/// </summary>
public sealed class ManyProcessesTests
{
    /// <summary>
    /// Passed to both processes as their StartingGems. It differs from the default of 200, so the
    /// first login also shows that the setting arrived.
    /// </summary>
    private const long Start = 300;

    [SkippableFact]
    public async Task Two_processes_share_one_database_exactly_even_when_one_is_killed_mid_load()
    {
        using var folder = new TempFolder();
        TestDatabase db = await TestDatabase.NewAsync(StoreKind.Postgres, folder);
        string protocol = folder.File("protocol.json");
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080").Save(protocol);
        ProtocolSettings settings = ProtocolSettings.Load(protocol);
        // One process reads the password from a postgres:// address, the other from PGPASSWORD; neither may log it.
        string password = db.Environment["PGPASSWORD"];
        var keywords = new Npgsql.NpgsqlConnectionStringBuilder(db.ForProcess);
        string uri = $"postgres://{keywords.Username}:{Uri.EscapeDataString(password)}@{keywords.Host}:{keywords.Port}/{keywords.Database}";
        var env = new Dictionary<string, string> { ["TESSEL_Game__StartingGems"] = Start.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        ServerProcess[] servers = await Task.WhenAll(
            ServerProcess.StartAsync(protocol, uri, env),
            ServerProcess.StartAsync(protocol, db.ForProcess, new Dictionary<string, string>(env) { ["PGPASSWORD"] = password }));
        using ServerProcess a = servers[0];
        using ServerProcess b = servers[1];
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        // Phase 1: 8 clients × 500 mixed adds and costs on one account, each request to the other process than the last.
        var owner = new GameClient(http, a.BaseAddress, settings, "shared-device");
        Assert.Equal(Start, GameClient.Gem(await owner.LoginAsync()));
        // One database, one server to the client, whichever process answers.
        JsonObject viaB = await new GameClient(http, b.BaseAddress, settings, "shared-device").LoginAsync();
        Assert.Equal(Assert.IsType<string>((string?)(await owner.LoginAsync())["data"]!["serverid"]), (string?)viaB["data"]!["serverid"]);
        long net = await RunClientsAsync(http, settings, owner, [a.BaseAddress, b.BaseAddress], clients: 8, requests: 500, killAfter: null);
        (long balance, IReadOnlyList<LedgerEntry> entries) = await Ledger.ReadAsync(db.InProcess, owner.Uid!);
        Assert.Equal(Start + net, balance);
        AssertLedgerAdds(balance, entries);

        // Phase 2: the same again, and process a is killed outright in the middle. A request that got no answer is
        // sent again to b with the same idempotency key, as the game retries: every change is acknowledged once.
        long net2 = await RunClientsAsync(http, settings, owner, [a.BaseAddress, b.BaseAddress], clients: 8, requests: 250, killAfter: (600, a));
        (long after, entries) = await Ledger.ReadAsync(db.InProcess, owner.Uid!);
        Assert.Equal(balance + net2, after);
        AssertLedgerAdds(after, entries);

        // The password never reached either log.
        Assert.DoesNotContain(a.Output.Concat(b.Output), line => line.Contains(password, StringComparison.Ordinal));
        Assert.Contains(b.Output, line => line.Contains("storage: PostgreSQL", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_payment_form_drawn_by_one_process_is_accepted_by_the_other_and_its_result_delivered_once()
    {
        using var folder = new TempFolder();
        TestDatabase db = await TestDatabase.NewAsync(StoreKind.Postgres, folder);
        string protocol = folder.File("protocol.json");
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080").Save(protocol);
        ProtocolSettings settings = ProtocolSettings.Load(protocol);
        ServerProcess[] servers = await Task.WhenAll(
            ServerProcess.StartAsync(protocol, db.ForProcess, db.Environment),
            ServerProcess.StartAsync(protocol, db.ForProcess, db.Environment));
        using ServerProcess a = servers[0];
        using ServerProcess b = servers[1];
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var onA = new GameClient(http, a.BaseAddress, settings, "payer-device");
        long start = GameClient.Gem(await onA.LoginAsync());
        var onB = new GameClient(http, b.BaseAddress, settings, "payer-device") { Uid = onA.Uid, Token = onA.Token };

        using var payer = new SandboxPayer(a.BaseAddress);
        Dictionary<string, string> form = await payer.FormOfAsync(onA.Uid!, 1);
        HttpResponseMessage paid = await payer.PostAsync(form, otherServer: b.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, paid.StatusCode);
        Assert.Contains("60 coins", await paid.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Both processes polled at once, many times: the result comes out of exactly one heartbeat.
        JsonObject[] polls = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() => (i % 2 == 0 ? onA : onB).PayResultAsync())));
        JsonObject[] delivered = polls.Where(p => p["data"] is JsonObject).ToArray();
        Assert.Single(delivered);
        Assert.Equal((start + 60, 60L), (delivered[0]["data"]!["info"].GetInt64("gem"), delivered[0]["data"]!["info"].GetInt64("geming")));
        Assert.Null((await onB.PayResultAsync())["data"]);
    }

    // By the same name or through a symbolic link: the lock sits beside the file's real path, so both meet it.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_second_server_process_on_one_SQLite_file_stops_with_one_line(bool throughSymbolicLink)
    {
        Skip.If(throughSymbolicLink && OperatingSystem.IsWindows(), "symbolic links need rights on Windows");
        using var folder = new TempFolder();
        string protocol = folder.File("protocol.json");
        string db = folder.File("game.db");
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080").Save(protocol);
        using ServerProcess first = await ServerProcess.StartAsync(protocol, db);
        string second = db;
        if (throughSymbolicLink)
        {
            second = folder.File("another-name.db");
            File.CreateSymbolicLink(second, db);
        }

        ProcessStartInfo info = ServerProcess.StartInfo(["--urls", "http://127.0.0.1:0", "--protocol", protocol, "--db", second]);
        using Process refused = Process.Start(info)!;
        Task<string> stdout = refused.StandardOutput.ReadToEndAsync();
        string error = await refused.StandardError.ReadToEndAsync();
        await refused.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, refused.ExitCode);
        Assert.Equal(
            $"Tessel.Server cannot start: the database {second} is in use by another server process; a SQLite database serves one process (use PostgreSQL for several)",
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.DoesNotContain("Now listening", await stdout, StringComparison.Ordinal);

        // The first one goes on serving; once it is killed, the kernel frees the file for the next start.
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(first.BaseAddress + "/health")).StatusCode);
        first.Kill();
        using ServerProcess next = await ServerProcess.StartAsync(protocol, db);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(next.BaseAddress + "/health")).StatusCode);
    }

    // Processes of one deployment started together on a fresh folder: one of them makes the settings file and
    // the device key, and every process serves with those very files.
    [Fact]
    public async Task Two_processes_started_together_on_a_fresh_folder_share_one_settings_file()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        for (int round = 0; round < 10; round++)
        {
            using var folder = new TempFolder();
            string protocol = Path.Combine(folder.Path, "fresh", "protocol.json");
            ServerProcess[] servers = await Task.WhenAll(
                ServerProcess.StartAsync(protocol, folder.File("a.db")),
                ServerProcess.StartAsync(protocol, folder.File("b.db")));
            using ServerProcess a = servers[0];
            using ServerProcess b = servers[1];
            ProtocolSettings settings = ProtocolSettings.Load(protocol);
            foreach (ServerProcess server in servers)
            {
                // In AES mode a process with another key could not read this login at all.
                JsonObject login = await new GameClient(http, server.BaseAddress, settings, "round-" + round).LoginAsync();
                Assert.True(GameClient.IsAccepted(login), $"round {round}: {login.ToJsonString()}");
            }
            Assert.Equal(["device.key", "protocol.json"], Directory.GetFiles(Path.GetDirectoryName(protocol)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }

    [SkippableFact]
    public async Task Health_answers_503_unavailable_when_the_database_does_not_answer()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: true, store: StoreKind.Postgres);
        HttpResponseMessage ok = await server.Http.GetAsync(server.BaseAddress + "/health");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        // The database stops answering the running server: its connections are ended and no new one is let in.
        (PostgresServer? pg, _) = await PostgresServer.GetAsync();
        // With PostgreSQL, DatabasePath holds a connection string and not a file path, so the
        // database name is parsed out of it.
        string name = new Npgsql.NpgsqlConnectionStringBuilder(server.Server.DatabasePath).Database!;
        // Connects to the postgres database, because a session on the target would be among those
        // the command ends.
        await using (var c = new Npgsql.NpgsqlConnection(pg!.ConnectionString("postgres", withPassword: true)))
        {
            await c.OpenAsync();
            // Both statements are needed: ended connections alone could simply be reopened, and a
            // ban on new ones leaves the open ones working. The name is joined into the text
            // because ALTER DATABASE takes no parameters.
            await using var close = new Npgsql.NpgsqlCommand(
                "ALTER DATABASE " + name + " ALLOW_CONNECTIONS false; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '" + name + "';", c);
            await close.ExecuteNonQueryAsync();
        }
        HttpResponseMessage down = await server.Http.GetAsync(server.BaseAddress + "/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        // The body is compared as exact text, so it must not carry any detail about the database
        // failure.
        Assert.Equal("""{"status":"unavailable"}""", await down.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Checks the total and also each step, since two errors that cancel out would still give the
    /// right sum. Rows of +300 and -20 must show 300 and then 280 as BalanceAfter. The loop starts
    /// at 1 because the first row has none before it, so the entries must be in the order they were
    /// applied.
    /// </summary>
    private static void AssertLedgerAdds(long balance, IReadOnlyList<LedgerEntry> entries)
    {
        Assert.Equal(balance, entries.Sum(e => e.Delta));
        for (int k = 1; k < entries.Count; k++)
        {
            Assert.Equal(entries[k - 1].BalanceAfter + entries[k].Delta, entries[k].BalanceAfter);
        }
    }

    /// <summary>
    /// Clients posting mixed adds and costs with idempotency keys, alternating between the servers; the net change
    /// they were acknowledged. With killAfter, that server is killed after so many acknowledgements and the clients
    /// send what it left unanswered to the others, with the same keys.
    /// </summary>
    private static async Task<long> RunClientsAsync(HttpClient http, ProtocolSettings settings, GameClient owner, string[] servers, int clients, int requests, (int Acks, ServerProcess Victim)? killAfter)
    {
        // Each client writes only to its own slot, so the sums need no lock. They are added up
        // once all clients have finished.
        long[] net = new long[clients];
        int acks = 0;
        // The clients share this set and HashSet is not made for concurrent use, so it is read and
        // changed under its lock. A server put in here is not tried again during this run.
        var dead = new HashSet<string>();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            // A fixed seed for each client repeats the same choices and amounts in every run,
            // though the order in which requests meet at the servers still varies.
            var random = new Random(7000 + i);
            for (int n = 0; n < requests; n++)
            {
                bool spend = random.Next(2) == 0;
                // The upper bound is exclusive, so amounts run from 1 to 39.
                int amount = random.Next(1, 40);
                // Made once per change, outside the attempt loop, so that a retry carries the same
                // key. The Guid is needed because both phases use the same i and n on one account,
                // and a key from phase 1 would otherwise come up again in phase 2.
                string key = $"c{i}-{n}-{Guid.NewGuid():N}";
                for (int attempt = 0; ; attempt++)
                {
                    // With two servers, i = 1 and n = 2 start at index 3 % 2 = 1, and the next
                    // attempt goes to 4 % 2 = 0. Raising n or attempt by one therefore switches to
                    // the other server.
                    string target = servers[(i + n + attempt) % servers.Length];
                    lock (dead)
                    {
                        if (dead.Contains(target))
                        {
                            // Goes on to the next attempt, and so to the next server, without
                            // sending anything.
                            continue;
                        }
                    }
                    var client = new GameClient(http, target, settings, owner.DeviceId) { Uid = owner.Uid, Token = owner.Token };
                    JsonObject reply;
                    try
                    {
                        reply = await client.GemAsync(spend ? "/gem/cost" : "/gem/add", amount, key);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        lock (dead)
                        {
                            dead.Add(target);
                        }
                        Assert.True(attempt < 4, "no server answered");
                        continue;
                    }
                    if (GameClient.IsAccepted(reply))
                    {
                        // Only accepted changes count. A refused cost leaves the sum alone, and
                        // lack of gems is the one refusal the load may run into.
                        net[i] += spend ? -amount : amount;
                    }
                    else
                    {
                        Assert.Equal("Not enough gems", reply.GetString("msg"));
                    }
                    // When killAfter is null the pattern fails and nothing is counted. Otherwise
                    // refusals count as answers too, and Increment gives the chosen number to a
                    // single client, so the kill happens once.
                    if (killAfter is { } k && Interlocked.Increment(ref acks) == k.Acks)
                    {
                        k.Victim.Kill();
                    }
                    break;
                }
            }
        })));
        return net.Sum();
    }
}
