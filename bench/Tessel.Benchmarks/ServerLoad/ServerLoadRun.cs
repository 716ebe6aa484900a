using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tessel.Server;
using Tessel.Server.Storage;

namespace Tessel.Benchmarks.ServerLoad;

/// <summary>
/// Loopback load on the reference server: server processes of their own (started from the built server, out of
/// this process), and connections posting gem adds (AES or table mode) as the game builds them, each connection with
/// its own account and a random Idempotency-Key header on every add, as the game's. In the same run: first the
/// yardstick, a bare ASP.NET Core POST endpoint (bench/Tessel.BareEndpoint) posted the same bodies; then the adds,
/// while the server processes' peak resident set (VmRSS from /proc) and processor time are sampled; then the same
/// store code alone in this process without HTTP, round by round after each round of adds, on a database of the same
/// size; last the servers' constant "/ping". Every add is committed to disk
/// before its reply. Options: see <see cref="Usage"/>.
/// </summary>
public static partial class ServerLoadRun
{
    private const string Usage = """
        server-load [options]: durable gem adds against the reference server, out of process, on loopback
          --db DB               a SQLite file (default: a fresh one in the temporary folder) or a PostgreSQL connection
          --processes N         server processes (1; several need PostgreSQL)
          --connections N       connections per process (32)
          --seconds S           seconds measured per round (10), after --warmup S (2)
          --rounds R            rounds of adds, each followed by one of the store alone (3), after one that
                                does not count; medians count
          --table               table mode instead of AES
          --server PATH         the server program to start: a native build (build/publish.sh server) or a .dll run
                                through dotnet (default: src/Tessel.Server's own build, in this program's configuration)
          --server-env N=V      an environment variable for the server processes only (repeatable)
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        int connectionsPerProcess = Option(args, "--connections", 32);
        int processes = Option(args, "--processes", 1);
        int seconds = Option(args, "--seconds", 10);
        int warmup = Option(args, "--warmup", 2);
        int rounds = Option(args, "--rounds", 3);
        bool useAes = !args.Contains("--table");
        string serverProgram = Path.GetFullPath(StringOption(args, "--server") ?? BuiltServerProgram());
        if (!File.Exists(serverProgram))
        {
            Console.Error.WriteLine($"server-load: no server program at {serverProgram}; build it first (dotnet build -c Release src/Tessel.Server) or give --server");
            return 2;
        }
        string[] serverEnv = args.Select((a, i) => (a, i)).Where(x => x.a == "--server-env" && x.i + 1 < args.Length).Select(x => args[x.i + 1]).ToArray();
        string folder = Path.Combine(Path.GetTempPath(), "tessel-server-load", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string db = StringOption(args, "--db") ?? Path.Combine(folder, "load.db");
        string protocolPath = Path.Combine(folder, "protocol.json");
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080", useAes).Save(protocolPath);
        ProtocolSettings settings = ProtocolSettings.Load(protocolPath);
        var codec = new PayloadCodec(settings);
        var servers = new List<Process>();
        try
        {
            var addresses = new List<string>();
            for (int p = 0; p < processes; p++)
            {
                try
                {
                    (Process process, string address) = await StartServerAsync(serverProgram, protocolPath, db, serverEnv);
                    servers.Add(process);
                    addresses.Add(address);
                }
                catch (InvalidOperationException e)
                {
                    // The server said why on its standard error (shown above), e.g. a SQLite file already in use.
                    Console.Error.WriteLine("server-load: server process " + (p + 1) + " did not start: " + e.Message);
                    return 2;
                }
            }
            int connections = connectionsPerProcess * processes;
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connectionsPerProcess, UseProxy = false });

            // One account per connection: one hot row would measure only the waits for its row lock.
            string run = Guid.NewGuid().ToString("N")[..8];
            var addBodies = new byte[connections][];
            for (int w = 0; w < connections; w++)
            {
                string server = addresses[w % processes];
                (string uid, string token) = await LoginAsync(http, server, settings, codec, $"load-{run}-{w}");
                addBodies[w] = Encoding.UTF8.GetBytes(Envelope(settings, uid, token, $"load-{run}-{w}",
                    codec.EncodeRequestPayload(JsonText.Write(new JsonObject { ["gem"] = 1, ["uuid"] = uid }))));
            }

            Console.WriteLine($"Tessel.Server load ({Path.GetFileName(serverProgram)}): {processes} server process(es) × {connectionsPerProcess} connections, {seconds} s after {warmup} s warm-up, "
                + $"{(useAes ? "AES" : "table")} mode, {Environment.ProcessorCount} cores, store: {(db.Contains('=') || db.StartsWith("postgres", StringComparison.Ordinal) ? "PostgreSQL" : "SQLite")}");
            // The yardstick: bare endpoints, as many processes as servers, posted the same bodies.
            var bareAddresses = new List<string>();
            for (int p = 0; p < processes; p++)
            {
                (Process process, string address) = await StartBareEndpointAsync();
                servers.Add(process);
                bareAddresses.Add(address);
            }
            Result bare;
            long bareRss;
            double bareCpu;
            using (var sampler = new ServerSampler(servers.Skip(processes)))
            {
                bare = await MeasureAsync(http, w => bareAddresses[w % processes] + "/", w => addBodies[w], false, connections, warmup, seconds, _ => true, () => sampler.Cpu);
                bareRss = sampler.Peak;
                bareCpu = bare.CpuPerRequest;
            }
            Func<byte[], bool> addAccepted = bytes => codec.DecodeReplyBody(bytes).Contains("\"code\":1", StringComparison.Ordinal);
            bool postgres = db.Contains('=') || db.StartsWith("postgres", StringComparison.Ordinal);
            // The store alone runs beside each round of adds, on a database as large as the server's at that moment:
            // on PostgreSQL the same database; a SQLite file serves one process (the server holds it), so the store
            // alone gets a copy of the server's file (SQLite's online backup), taken just before its round.
            string storeDb = postgres ? db : Path.Combine(folder, "store.db");
            // The machine is shared: rounds alternate between the server and the store alone (and with several
            // processes, the first one alone), so each pair is compared under the same conditions; medians count.
            var all = new List<Result>();
            var alone = new List<Result>();
            var stores = new List<Result>();
            var serverCpuPerAdd = new List<double>();
            var storeCpuPerChange = new List<double>();
            using var serverRss = new ServerSampler(servers.Take(processes));
            // One round of adds and of the store alone that does not count: the server's compiler finishes its tiers,
            // the pools fill, the statements are prepared, on both sides.
            await MeasureAsync(http, w => addresses[w % processes] + "/gem/add", w => addBodies[w], true, connections, 0, warmup, addAccepted);
            if (!postgres)
            {
                Tessel.Server.Operations.SqliteBackup.Copy(db, storeDb);
            }
            await MeasureStoreAsync(storeDb, settings.AppId, connections, 0, warmup);
            for (int round = 0; round < rounds; round++)
            {
                if (processes > 1)
                {
                    alone.Add(await MeasureAsync(http, _ => addresses[0] + "/gem/add", w => addBodies[w * processes], true, connectionsPerProcess, warmup, seconds, addAccepted));
                }
                Result round1 = await MeasureAsync(http, w => addresses[w % processes] + "/gem/add", w => addBodies[w], true, connections, warmup, seconds, addAccepted, () => serverRss.Cpu);
                all.Add(round1);
                serverCpuPerAdd.Add(round1.CpuPerRequest);
                if (!postgres)
                {
                    Tessel.Server.Operations.SqliteBackup.Copy(db, storeDb);
                }
                (Result store, double cpu) = await MeasureStoreAsync(storeDb, settings.AppId, connections, warmup, seconds);
                stores.Add(store);
                storeCpuPerChange.Add(cpu);
            }
            Result adds = Median(all);
            Result storeAlone = Median(stores);
            long addRss = serverRss.Peak;
            double addCpu = MedianOf(serverCpuPerAdd);
            double storeCpu = MedianOf(storeCpuPerChange);
            double[] addRatios = all.Zip(stores, (x, y) => x.PerSecond / y.PerSecond).ToArray();
            double[] p99Ratios = all.Zip(stores, (x, y) => x.P99 / y.P99).ToArray();
            // The servers' constant endpoint last: its far higher request rate would leave its memory behind in the
            // adds' resident set.
            byte[] ping = Encoding.UTF8.GetBytes("ping");
            Result pings = await MeasureAsync(http, w => addresses[w % processes] + "/ping", _ => ping, false, connections, warmup, seconds, _ => true);

            Console.WriteLine("| endpoint | requests/s | range of the rounds | p50 ms | p99 ms | errors |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|");
            if (processes > 1)
            {
                Print($"/gem/add (durable), 1 process × {connectionsPerProcess}, median of {rounds}", Median(alone), alone);
            }
            Print($"/gem/add (durable), {processes} process(es) × {connectionsPerProcess}, median of {rounds}", adds, all);
            Print($"the store alone, in process, no HTTP: {connections} callers, median of {rounds}", storeAlone, stores);
            Print("/ping (constant)", pings, [pings]);
            Print("bare endpoint", bare, [bare]);
            if (processes > 1)
            {
                double[] ratios = all.Zip(alone, (x, y) => x.PerSecond / y.PerSecond).ToArray();
                Console.WriteLine(FormattableString.Invariant($"{processes} processes give {MedianOf(ratios):F2} × the adds/s of one, median of the rounds (")
                    + string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture))) + ")");
            }
            Console.WriteLine(FormattableString.Invariant($"server CPU per request, measured time only: {addCpu:F0} µs per add, {bareCpu:F0} µs per bare request ({addCpu / bareCpu:F1} ×); ")
                + FormattableString.Invariant($"the store alone {storeCpu:F0} µs per change, so the server adds {(addCpu - storeCpu) / bareCpu:F2} × a bare request (medians of the rounds: ")
                + string.Join(", ", serverCpuPerAdd.Zip(storeCpuPerChange, (a, c) => FormattableString.Invariant($"{a:F0}/{c:F0}"))) + " µs)");
            Console.WriteLine(FormattableString.Invariant($"server RSS under the adds: peak {addRss / 1048576.0:F1} MB (VmRSS, the largest of the {processes} process(es)); the bare endpoint under its load: {bareRss / 1048576.0:F1} MB"));
            Console.WriteLine(FormattableString.Invariant($"adds: {adds.PerSecond:F0}/s, p99 {adds.P99:F2} ms, {MedianOf(addRatios):F2} × the store alone ({Range(addRatios)}), ")
                + FormattableString.Invariant($"p99 {MedianOf(p99Ratios):F2} × its ({Range(p99Ratios)}), {adds.PerSecond / bare.PerSecond * 100:F1} % of the bare endpoint"));
            return adds.Errors == 0 ? 0 : 1;
        }
        finally
        {
            foreach (Process p in servers)
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(10_000);
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The standalone program as src/Tessel.Server builds it, in the configuration and framework this program was
    /// built in (bench/Tessel.Benchmarks/bin/CONFIG/TFM/): the server library beside this program has no entry point.
    /// </summary>
    private static string BuiltServerProgram()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        string repository = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(repository, "src", "Tessel.Server", "bin", configuration, framework, "Tessel.Server.dll");
    }

    /// <summary>The server as its own process, from its own folder, so it reads its own appsettings.json.</summary>
    private static Task<(Process, string)> StartServerAsync(string program, string protocolPath, string db, string[] env) =>
        StartProcessAsync(program, ["--protocol", protocolPath, "--db", db], env);

    /// <summary>The bare endpoint yardstick (bench/Tessel.BareEndpoint), built beside this program, run as it is built.</summary>
    private static Task<(Process, string)> StartBareEndpointAsync() =>
        StartProcessAsync(Path.Combine(AppContext.BaseDirectory, "Tessel.BareEndpoint.dll"), [], []);

    /// <summary>A .dll runs through dotnet; anything else is a program of its own (a native build).</summary>
    private static async Task<(Process, string)> StartProcessAsync(string program, string[] args, string[] env)
    {
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? "dotnet" : program)
        {
            WorkingDirectory = Path.GetDirectoryName(program)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])[.. managed ? [program] : Array.Empty<string>(), "--urls", "http://127.0.0.1:0", .. args])
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["TESSEL_Game__MaxBalance"] = int.MaxValue.ToString(CultureInfo.InvariantCulture);
        // The rate limiter stays in the path (its cost counts) with limits no loopback load reaches.
        info.Environment["TESSEL_Limits__RequestsPerSecond"] = "1000000000";
        info.Environment["TESSEL_Limits__RequestBurst"] = "1000000000";
        info.Environment["TESSEL_Limits__AccountsPerHour"] = "1000000000";
        foreach (string pair in env)
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            info.Environment[pair[..eq]] = pair[(eq + 1)..];
        }
        Process process = Process.Start(info) ?? throw new InvalidOperationException(info.FileName + " did not start");
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            Match m = e.Data is null ? Match.Empty : ListeningLine().Match(e.Data);
            if (m.Success)
            {
                address.TrySetResult(m.Groups[1].Value);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine("server: " + e.Data);
            }
        };
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => address.TrySetException(new InvalidOperationException("the server process ended before it listened"));
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    private static async Task<(string, string)> LoginAsync(HttpClient http, string baseAddress, ProtocolSettings settings, PayloadCodec codec, string device)
    {
        var login = new JsonObject { ["appid"] = settings.AppId, ["openid"] = 1, ["openkey"] = 1, ["os"] = "pc", ["plat"] = 1, ["uuid"] = 1 };
        string body = $"appid={settings.AppId}&os=2&plat=1&deviceid={device}&encryptdata={codec.EncodeRequestPayload(JsonText.Write(login))}";
        using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        HttpResponseMessage response = await http.PostAsync(baseAddress + "/login", content);
        JsonNode data = JsonText.ParseObject(codec.DecodeReplyBody(await response.Content.ReadAsByteArrayAsync()))["data"]!;
        return (data.GetString("uid"), data.GetString("token"));
    }

    private static string Envelope(ProtocolSettings settings, string uid, string token, string device, string payload) =>
        $"appid={settings.AppId}&os=2&plat=1&deviceid={device}&token={token}&uuid={uid}&encryptdata={payload}";

    /// <summary>Keeps every connection busy; withKeys gives each request an Idempotency-Key of its own, as the game's do.</summary>
    private static Task<Result> MeasureAsync(HttpClient http, Func<int, string> url, Func<int, byte[]> body, bool withKeys, int connections, int warmup, int seconds, Func<byte[], bool> accepted, Func<TimeSpan>? cpu = null) =>
        MeasureLoopAsync(connections, warmup, seconds, cpu, async w =>
        {
            using var content = new ByteArrayContent(body(w));
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var request = new HttpRequestMessage(HttpMethod.Post, url(w)) { Content = content };
            if (withKeys)
            {
                // The game's own key: 32 random hexadecimal digits.
                request.Headers.TryAddWithoutValidation("Idempotency-Key", Guid.NewGuid().ToString("N"));
            }
            using HttpResponseMessage response = await http.SendAsync(request);
            byte[] reply = await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode == HttpStatusCode.OK && accepted(reply);
        });

    /// <summary>
    /// The store alone, in this process, without HTTP or payloads: as many callers as connections, each on an
    /// account of its own, each change under a fresh key. What the server cannot beat on this machine.
    /// </summary>
    private static async Task<(Result, double)> MeasureStoreAsync(string db, string appId, int callers, int warmup, int seconds)
    {
        await using IGameStore store = DatabaseTarget.Parse(db, PostgresDatabase.Driver).Open();
        await store.InitializeAsync(GoodsCatalog.Default(appId));
        string run = Guid.NewGuid().ToString("N")[..8];
        var accounts = new (string Uid, string Hash)[callers];
        for (int w = 0; w < callers; w++)
        {
            string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(run + w)));
            Account a = await store.LoginAsync($"store-{run}-{w}", hash, 200, "Player");
            accounts[w] = (a.Uid, hash);
        }
        using var self = Process.GetCurrentProcess();
        Result result = await MeasureLoopAsync(callers, warmup, seconds, () =>
        {
            self.Refresh();
            return self.TotalProcessorTime;
        }, async w =>
        {
            BalanceChange change = await store.ChangeBalanceAsync(accounts[w].Uid, accounts[w].Hash, 1, "add", int.MaxValue, Guid.NewGuid().ToString("N"));
            return change.Outcome == BalanceOutcome.Applied;
        });
        // This process's time: the store's work and the loop's own, which is small beside it.
        return (result, result.CpuPerRequest);
    }

    /// <summary>Keeps every worker busy calling once; latencies from the end of the warm-up on.</summary>
    /// <summary>cpu, when given, is read when the measured time starts and when it ends: the processor time per
    /// measured request, without the warm-up's (nor the compiler's work in it).</summary>
    private static async Task<Result> MeasureLoopAsync(int connections, int warmup, int seconds, Func<TimeSpan>? cpu, Func<int, Task<bool>> once)
    {
        long frequency = Stopwatch.Frequency;
        long start = Stopwatch.GetTimestamp();
        long measureFrom = start + warmup * frequency;
        long end = measureFrom + seconds * frequency;
        var perWorker = new List<long>[connections];
        int errors = 0;
        long unmeasured = 0;

        Task<TimeSpan> cpuAtStart = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromTicks(Math.Max(0, (measureFrom - Stopwatch.GetTimestamp()) * TimeSpan.TicksPerSecond / frequency)));
            return cpu?.Invoke() ?? TimeSpan.Zero;
        });
        await Task.WhenAll(Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
        {
            var latencies = new List<long>(200_000);
            perWorker[w] = latencies;
            while (true)
            {
                long sent = Stopwatch.GetTimestamp();
                if (sent >= end)
                {
                    break;
                }
                bool ok = await once(w);
                long done = Stopwatch.GetTimestamp();
                if (sent >= measureFrom)
                {
                    if (!ok)
                    {
                        Interlocked.Increment(ref errors);
                    }
                    latencies.Add(done - sent);
                }
                else
                {
                    Interlocked.Increment(ref unmeasured);
                }
            }
        })));

        TimeSpan cpuUsed = (cpu?.Invoke() ?? TimeSpan.Zero) - await cpuAtStart;
        long[] all = perWorker.SelectMany(l => l).ToArray();
        Array.Sort(all);
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / frequency;
        long requests = perWorker.Sum(l => (long)l.Count) + Interlocked.Read(ref unmeasured);
        return new Result(all.Length / (double)seconds, Ms(0.50), Ms(0.99), errors, requests, all.Length == 0 ? 0 : cpuUsed.TotalMicroseconds / all.Length);
    }

    private static Result Median(List<Result> results) => results.OrderBy(r => r.PerSecond).ElementAt(results.Count / 2);

    private static double MedianOf(IEnumerable<double> values)
    {
        double[] sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string Range(double[] values) => FormattableString.Invariant($"{values.Min():F2}–{values.Max():F2}");

    private static void Print(string name, Result r, List<Result> rounds) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {r.PerSecond:F0} | {rounds.Min(x => x.PerSecond):F0}–{rounds.Max(x => x.PerSecond):F0} | {r.P50:F2} | {r.P99:F2} | {r.Errors} |"));

    private static int Option(string[] args, string name, int fallback)
    {
        string? value = StringOption(args, name);
        return value is null ? fallback : int.Parse(value, CultureInfo.InvariantCulture);
    }

    private static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Requests counts every request sent, the warm-up's too; CpuPerRequest is over the measured time only (µs).</summary>
    private readonly record struct Result(double PerSecond, double P50, double P99, int Errors, long Requests, double CpuPerRequest);

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
