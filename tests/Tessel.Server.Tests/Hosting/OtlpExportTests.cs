using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

public sealed class OtlpExportTests
{
    [Fact]
    public async Task With_an_otlp_endpoint_configured_metrics_and_traces_reach_the_collector()
    {
        // A collector of the test's own: OTLP over HTTP posts protobuf bodies to /v1/metrics and /v1/traces.
        (HttpListener collector, int port) = StartCollector();
        using var owned = collector;
        var received = new ConcurrentDictionary<string, StringBuilder>();
        using var stop = new CancellationTokenSource();
        Task receiving = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await collector.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                using var body = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(body);
                // Protobuf keeps names as plain UTF-8: enough to find them.
                StringBuilder seen = received.GetOrAdd(ctx.Request.Url!.AbsolutePath, _ => new StringBuilder());
                lock (seen)
                {
                    seen.Append(Encoding.UTF8.GetString(body.ToArray()));
                }
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        });

        using var folder = new TempFolder();
        string protocol = folder.File("protocol.json");
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080").Save(protocol);
        using (ServerProcess server = await ServerProcess.StartAsync(protocol, folder.File("game.db"), new Dictionary<string, string>
        {
            ["TESSEL_Telemetry__OtlpEndpoint"] = $"http://127.0.0.1:{port}",
            ["OTEL_EXPORTER_OTLP_PROTOCOL"] = "http/protobuf",
            ["OTEL_METRIC_EXPORT_INTERVAL"] = "300",
            ["OTEL_BSP_SCHEDULE_DELAY"] = "100",
        }))
        {
            using var http = new HttpClient();
            var client = new GameClient(http, server.BaseAddress, ProtocolSettings.Load(protocol), "otlp-device");
            Assert.True(GameClient.IsAccepted(await client.LoginAsync()));
            Assert.True(GameClient.IsAccepted(await client.GemAsync("/gem/add", 3, Guid.NewGuid().ToString("N"))));
            for (int i = 0; i < 200 && !(Has("/v1/metrics", "tessel.gem.adds") && Has("/v1/traces", "store change")); i++)
            {
                await Task.Delay(100);
            }
        }
        stop.Cancel();
        collector.Stop();
        await receiving;
        Assert.True(Has("/v1/metrics", "tessel.gem.adds"), "no gem add counter reached /v1/metrics: " + string.Join(", ", received.Keys));
        Assert.True(Has("/v1/metrics", "http.server.request.duration"));
        Assert.True(Has("/v1/traces", "store change"), "no store span reached /v1/traces: " + string.Join(", ", received.Keys));

        bool Has(string path, string text)
        {
            if (!received.TryGetValue(path, out StringBuilder? seen))
            {
                return false;
            }
            lock (seen)
            {
                return seen.ToString().Contains(text, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>A listener on a port the kernel just freed; another socket may take it first, so a few tries.</summary>
    private static (HttpListener, int) StartCollector()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = HostConventionsTests.FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Closing a listener that never started would throw again: leave it to the collector.
            }
        }
    }
}
