using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tessel.Server.Hosting;

/// <summary>
/// The standalone server trims the C heap every few seconds. Under load every table-mode reply is deflated through
/// a state of a few hundred KB that is allocated and freed per reply, and glibc keeps such freed blocks in the arena
/// of each thread that freed them: without the trim the server's resident set grows by tens of MB.
/// </summary>
internal sealed partial class NativeHeapTrimmer : BackgroundService
{
    public const string Key = "Server:NativeHeapTrimSeconds";
    public const double DefaultSeconds = 1;
    public const double MaxSeconds = 3600;

    private readonly TimeSpan interval;

    public NativeHeapTrimmer(IConfiguration config, ILogger<NativeHeapTrimmer> log)
    {
        interval = ReadInterval(config[Key], log);
    }

    /// <summary>The configured interval; zero turns the trim off. A value that is not one is ignored with a warning.</summary>
    internal static TimeSpan ReadInterval(string? configured, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(configured))
        {
            return TimeSpan.FromSeconds(DefaultSeconds);
        }
        if (double.TryParse(configured, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds is >= 0 and <= MaxSeconds)
        {
            return TimeSpan.FromSeconds(seconds);
        }
        // Memory, not correctness, rides on it: the server starts with the default rather than not at all.
        LogBadInterval(log, Key, configured, MaxSeconds, DefaultSeconds);
        return TimeSpan.FromSeconds(DefaultSeconds);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (interval <= TimeSpan.Zero || !NativeHeap.Trim())
        {
            return;
        }
        // The trim returns free pages from now on, so free() need not (docs/PERFORMANCE.md, "The standalone server
        // compiled ahead of time").
        NativeHeap.LeaveReleaseToTrim();
        using var every = new PeriodicTimer(interval);
        try
        {
            while (await every.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                NativeHeap.Trim();
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Key} is \"{Value}\", not a number of seconds from 0 to {Max}: the C heap is trimmed every {Default} s")]
    private static partial void LogBadInterval(ILogger log, string key, string value, double max, double @default);
}
