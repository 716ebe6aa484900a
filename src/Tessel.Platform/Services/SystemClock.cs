/*
 * Takes wall time from the system and durations from Stopwatch, which changes to the machine's
 * clock do not affect.
 */
using System.Diagnostics;

namespace Tessel.Platform.Services;

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// ElapsedMilliseconds counts from this instance's creation.
    /// </summary>
    private readonly long _start = Stopwatch.GetTimestamp();

    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime Now => DateTime.Now;

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;

    public long ElapsedMilliseconds => (long)Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
}
