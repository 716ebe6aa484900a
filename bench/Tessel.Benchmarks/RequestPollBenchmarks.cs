/*
 * Times one call of HttpManager's Update with 0 or 50 requests pending. Setup starts a loopback
 * listener that never replies, points the protocol settings at it, builds the manager inside an
 * engine and sends the requests, so Poll measures only the polling.
 */
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using NetCore;
using Tessel.Net;
using Tessel.Platform;

namespace Tessel.Benchmarks;

/// <summary>The request manager's per-frame poll with no exchange and with 50 exchanges in flight
/// (to a local listener that accepts and never answers).</summary>
[MemoryDiagnoser]
public class RequestPollBenchmarks
{
    private Engine engine = null!;
    private HttpManager manager = null!;
    private Action poll = null!;
    private TcpListener silent = null!;
    private readonly List<Socket> held = [];
    private CancellationTokenSource stop = null!;

    [Params(0, 50)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system pick a free port; the real number can be read from LocalEndpoint
        // only after Start.
        silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(100);
        stop = new CancellationTokenSource();
        // Accepts run in the background for the whole benchmark; cancelling stop makes the pending
        // accept throw, which ends this discarded task.
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                Socket socket = await silent.AcceptSocketAsync(stop.Token);
                lock (held)
                {
                    // The list keeps each socket reachable: a finalized socket would close its
                    // connection and end the exchange being polled.
                    held.Add(socket);
                }
            }
        });
        string url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}";
        ProtocolSettings settings = ProtocolSettings.CreateRandom(url);

        engine = new Engine();
        new NetworkConfiguration(settings).Launch(engine);
        HttpManager made = null!;
        engine.Build(() => made = engine.CreateObject("Managers").AddComponent<HttpManager>());
        manager = made;
        // Update is not public, so it is bound once to a delegate, which keeps reflection out of
        // the measured call.
        poll = typeof(HttpManager).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(manager);
        for (int i = 0; i < InFlight; i++)
        {
            manager.SendData("POST", 600_000, NetMap.Login, "a=1", null);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        silent.Stop();
        lock (held)
        {
            foreach (Socket socket in held)
            {
                socket.Dispose();
            }
        }
        engine.Dispose();
    }

    [Benchmark(Description = "per-frame poll")]
    public int Poll()
    {
        poll();
        return manager.listClient.Count;
    }
}
