using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Server;

namespace Tessel.Benchmarks.ServerLoad;

/// <summary>
/// Loopback load on the reference server: many connections posting gem adds in AES mode, as the game builds them,
/// against the same server's constant "/ping" in the same run. Every add is committed to disk before its reply.
/// Options: --connections N (32), --seconds S (10), --warmup S (2), --table (table mode instead of AES).
/// </summary>
public static class ServerLoadRun
{
    public static async Task<int> RunAsync(string[] args)
    {
        int connections = Option(args, "--connections", 32);
        int seconds = Option(args, "--seconds", 10);
        int warmup = Option(args, "--warmup", 2);
        bool useAes = !args.Contains("--table");

        string folder = Path.Combine(Path.GetTempPath(), "tessel-server-load", Guid.NewGuid().ToString("N"));
        try
        {
            await using EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(folder, new EmbeddedServerOptions
            {
                UseAesForNewSettings = useAes,
                Rules = new GameRules { MaxBalance = int.MaxValue },
            });
            ProtocolSettings settings = ProtocolSettings.Load(server.ProtocolSettingsPath);
            var codec = new PayloadCodec(settings);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false });

            (string uid, string token) = await LoginAsync(http, server.BaseAddress, settings, codec);
            string addBody = Envelope(settings, uid, token, codec.EncodeRequestPayload(JsonText.Write(new JsonObject { ["gem"] = 1, ["uuid"] = uid })));

            Console.WriteLine($"Tessel.Server load: {connections} connections, {seconds} s after {warmup} s warm-up, {(useAes ? "AES" : "table")} mode, {Environment.ProcessorCount} cores");
            Result ping = await MeasureAsync(http, server.BaseAddress + "/ping", "ping", connections, warmup, seconds, _ => true);
            Result adds = await MeasureAsync(http, server.BaseAddress + "/gem/add", addBody, connections, warmup, seconds,
                bytes => codec.DecodeReplyBody(bytes).Contains("\"code\":1", StringComparison.Ordinal));

            Console.WriteLine("| endpoint | requests/s | p50 ms | p99 ms | errors |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            Print("/gem/add (durable)", adds);
            Print("/ping (constant)", ping);
            Console.WriteLine(FormattableString.Invariant($"gem adds reach {adds.PerSecond / ping.PerSecond:P1} of the constant endpoint's rate"));
            return adds.Errors == 0 ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<(string, string)> LoginAsync(HttpClient http, string baseAddress, ProtocolSettings settings, PayloadCodec codec)
    {
        var login = new JsonObject { ["appid"] = settings.AppId, ["openid"] = 1, ["openkey"] = 1, ["os"] = "pc", ["plat"] = 1, ["uuid"] = 1 };
        string body = $"appid={settings.AppId}&os=2&plat=1&deviceid=load-generator&encryptdata={codec.EncodeRequestPayload(JsonText.Write(login))}";
        using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        HttpResponseMessage response = await http.PostAsync(baseAddress + "/login", content);
        JsonNode data = JsonText.ParseObject(codec.DecodeReplyBody(await response.Content.ReadAsByteArrayAsync()))["data"]!;
        return (data.GetString("uid"), data.GetString("token"));
    }

    private static string Envelope(ProtocolSettings settings, string uid, string token, string payload) =>
        $"appid={settings.AppId}&os=2&plat=1&deviceid=load-generator&token={token}&uuid={uid}&encryptdata={payload}";

    private static async Task<Result> MeasureAsync(HttpClient http, string url, string body, int connections, int warmup, int seconds, Func<byte[], bool> accepted)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        long frequency = Stopwatch.Frequency;
        long start = Stopwatch.GetTimestamp();
        long measureFrom = start + warmup * frequency;
        long end = measureFrom + seconds * frequency;
        var perWorker = new List<long>[connections];
        int errors = 0;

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
                using var content = new ByteArrayContent(bytes);
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
                using HttpResponseMessage response = await http.PostAsync(url, content);
                byte[] reply = await response.Content.ReadAsByteArrayAsync();
                long done = Stopwatch.GetTimestamp();
                if (sent >= measureFrom)
                {
                    if (response.StatusCode != HttpStatusCode.OK || !accepted(reply))
                    {
                        Interlocked.Increment(ref errors);
                    }
                    latencies.Add(done - sent);
                }
            }
        })));

        long[] all = perWorker.SelectMany(l => l).ToArray();
        Array.Sort(all);
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / frequency;
        return new Result(all.Length / (double)seconds, Ms(0.50), Ms(0.99), errors);
    }

    private static void Print(string name, Result r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {r.PerSecond:F0} | {r.P50:F2} | {r.P99:F2} | {r.Errors} |"));

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private readonly record struct Result(double PerSecond, double P50, double P99, int Errors);
}
