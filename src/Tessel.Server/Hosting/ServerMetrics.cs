using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Tessel.Server.Hosting;

/// <summary>
/// The server's own instruments. Requests and their latency come from ASP.NET Core's own meters
/// (http.server.request.duration); these add what only the game server knows. Nothing is recorded unless a
/// listener (the standalone server's telemetry) subscribes, so an embedded server pays nothing for them.
/// </summary>
internal static class ServerMetrics
{
    public const string Name = "Tessel.Server";

    private static readonly Meter Meter = new(Name);

    /// <summary>Spans around store calls, under the request's own span.</summary>
    public static readonly ActivitySource Source = new(Name);

    private static readonly Counter<long> Adds = Meter.CreateCounter<long>("tessel.gem.adds", "{change}", "Gem adds applied");
    private static readonly Counter<long> Costs = Meter.CreateCounter<long>("tessel.gem.costs", "{change}", "Gem costs applied");
    private static readonly Counter<long> Refusals = Meter.CreateCounter<long>("tessel.refusals", "{request}", "Requests refused, by reason");
    private static readonly Histogram<double> StoreDuration = Meter.CreateHistogram("tessel.store.duration", "s", "Time of one store call",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });
    private static readonly UpDownCounter<long> StoreInFlight = Meter.CreateUpDownCounter<long>("tessel.store.in_flight", "{call}",
        "Store calls under way: how much of the connection pool (PostgreSQL) or the writer's queue (SQLite) is in use");

    public static void Refused(string endpoint, string reason)
    {
        if (Refusals.Enabled)
        {
            Refusals.Add(1, new KeyValuePair<string, object?>("endpoint", endpoint), new KeyValuePair<string, object?>("reason", reason));
        }
    }

    public static void Applied(string reason)
    {
        if (reason == "add")
        {
            Adds.Add(1);
        }
        else if (reason == "cost")
        {
            Costs.Add(1);
        }
    }

    public static long StoreStarted()
    {
        StoreInFlight.Add(1);
        return Stopwatch.GetTimestamp();
    }

    public static void StoreEnded(string operation, long started)
    {
        StoreInFlight.Add(-1);
        if (StoreDuration.Enabled)
        {
            StoreDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("operation", operation));
        }
    }
}
