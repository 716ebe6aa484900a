namespace Tessel.Platform.Services;

/// <summary>
/// The machine's clock moved to another day: it runs on from the same time of day on the given UTC date. For tests
/// and screenshots of what depends on the date (the daily puzzle); the local zone stays the machine's.
/// </summary>
public sealed class ShiftedClock(DateOnly utcDate) : IClock
{
    private readonly SystemClock _real = new();
    private readonly TimeSpan _shift = utcDate.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - DateTime.UtcNow.Date;

    public DateTime UtcNow => _real.UtcNow + _shift;

    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone);

    public TimeZoneInfo LocalZone => _real.LocalZone;

    public long ElapsedMilliseconds => _real.ElapsedMilliseconds;
}
