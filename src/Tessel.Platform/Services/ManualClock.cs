/*
 * Holds a UTC time and a separate millisecond count; Advance moves both, while Set changes the
 * time alone.
 */
namespace Tessel.Platform.Services;

/// <summary>A clock that moves only when told; for tests that need a chosen "now".</summary>
public sealed class ManualClock(DateTime utcNow, TimeZoneInfo? zone = null) : IClock
{
    private DateTime _utc = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    private long _ms;

    public ManualClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) { }

    public DateTime UtcNow => _utc;

    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(_utc, LocalZone);

    public TimeZoneInfo LocalZone { get; } = zone ?? TimeZoneInfo.Utc;

    public long ElapsedMilliseconds => _ms;

    public void Set(DateTime utc) => _utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    public void Advance(TimeSpan by)
    {
        _utc += by;
        // The cast drops the fraction on each call, so two advances of 0.6 ms add 0 here but 1.2
        // ms to the time.
        _ms += (long)by.TotalMilliseconds;
    }
}
