namespace Tessel.Platform.Services;

/// <summary>The only source of wall-clock time for game code; tests replace it with a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    DateTime UtcNow { get; }

    DateTime Now { get; }

    /// <summary>The machine's time zone for conversions between UTC and local time.</summary>
    TimeZoneInfo LocalZone { get; }

    /// <summary>A monotonic millisecond count, for measuring durations.</summary>
    long ElapsedMilliseconds { get; }
}
