using System.Globalization;

namespace Tessel.Scripts;

/// <summary>
/// The seed each board of a collection draws from. The plain seed (name hash + 1000 × collection + index) repeats:
/// the hashes of "Level 1", "Level 2", ... step by exactly one where the index steps by one, so neighbouring levels
/// could share a seed and show the same board. A seed whose effective value (the generator's absolute value) equals
/// that of a lower index of the same collection is moved on by 65,536 until it equals none; boards whose seed
/// collided with nothing keep their seed and so their board.
/// </summary>
public static class LevelSeeds
{
    /// <summary>Added to a colliding seed: far beyond the index steps, so a moved seed does not land on a neighbour.</summary>
    public const int CollisionStep = 65536;

    /// <summary>
    /// Seeds are checked against every lower index up to here (a million boards: years of endless play); past it a
    /// board keeps its plain seed, since checking would mean generating every seed below.
    /// </summary>
    public const int CheckedIndexes = 1 << 20;

    private static readonly Lock guard = new();
    private static readonly Dictionary<int, Track> tracks = [];

    /// <summary>The value the generator starts from: the absolute value, with the lowest int counted as the highest.</summary>
    public static int Effective(int seed) => seed == int.MinValue ? int.MaxValue : Math.Abs(seed);

    /// <summary>The final seed of a board of a collection, from its index (from 0).</summary>
    public static int For(int collectionIndex, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= CheckedIndexes) return Map.SeedFor(BoardNames.For(collectionIndex, index), collectionIndex, index);
        lock (guard)
        {
            if (!tracks.TryGetValue(collectionIndex, out Track? track))
            {
                track = new Track();
                tracks.Add(collectionIndex, track);
            }

            while (track.seeds.Count <= index)
            {
                int next = track.seeds.Count;
                int seed = Map.SeedFor(BoardNames.For(collectionIndex, next), collectionIndex, next);
                while (!track.effective.Add(Effective(seed))) seed = unchecked(seed + CollisionStep);
                track.seeds.Add(seed);
            }

            return track.seeds[index];
        }
    }

    private sealed class Track
    {
        public readonly List<int> seeds = [];
        public readonly HashSet<int> effective = [];
    }
}

/// <summary>The names boards are shown with: levels, the daily puzzles and the endless tracks.</summary>
public static class BoardNames
{
    public const int DailyCollection = 10;
    public const int FirstEndlessCollection = 11;
    public const int LastEndlessCollection = 13;

    public static string For(int collectionIndex, int index) => collectionIndex switch
    {
        DailyCollection => "Daily " + DailyPuzzle.DateOf(index).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        >= FirstEndlessCollection and <= LastEndlessCollection =>
            "Endless " + (index + 1L).ToString(CultureInfo.InvariantCulture),
        _ => "Level " + (index + 1L).ToString(CultureInfo.InvariantCulture),
    };
}
