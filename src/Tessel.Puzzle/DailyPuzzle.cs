namespace Tessel.Scripts;

/// <summary>
/// One board a day for every player, from the UTC date alone: the board of day D is index D − 2027-01-01 of the
/// daily collection, so a device offline shows the same board as the server checks.
/// </summary>
public static class DailyPuzzle
{
    public const int Nodes = 16;
    public const int Changes = 16;

    /// <summary>The first day with a daily puzzle.</summary>
    public static readonly DateOnly FirstDay = new(2027, 1, 1);

    public static bool Exists(DateOnly day) => day >= FirstDay;

    /// <summary>The daily collection's index of a day; the day must not be before <see cref="FirstDay"/>.</summary>
    public static int IndexOf(DateOnly day)
    {
        if (!Exists(day)) throw new ArgumentOutOfRangeException(nameof(day), day, "There is no daily puzzle before 2027-01-01");
        return day.DayNumber - FirstDay.DayNumber;
    }

    public static DateOnly DateOf(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return FirstDay.AddDays(index);
    }
}

/// <summary>The three endless tracks: boards without end, each track a collection of its own.</summary>
public static class EndlessTracks
{
    public static readonly IReadOnlyList<EndlessTrack> All =
    [
        new("small", "Small", 11, 8),
        new("medium", "Medium", 12, 14),
        new("large", "Large", 13, 20),
    ];

    public static EndlessTrack? Named(string key) => All.FirstOrDefault(t => t.key == key);

    public static EndlessTrack? OfCollection(int collectionIndex) => All.FirstOrDefault(t => t.collectionIndex == collectionIndex);
}

/// <summary>An endless track: its key, its shown title, its collection index and the nodes of each board.</summary>
public sealed record EndlessTrack(string key, string title, int collectionIndex, int nodes);
