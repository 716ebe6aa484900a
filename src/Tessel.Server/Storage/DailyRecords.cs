namespace Tessel.Server.Storage;

/// <summary>A daily solution the server has replayed and found to solve its day's board.</summary>
/// <param name="Day">The UTC date of the daily puzzle.</param>
/// <param name="Moves">Its counted steps: the moves the player saw.</param>
/// <param name="Seconds">How long the player took, as the game measured it.</param>
/// <param name="Hinted">Solved after a hint: it counts for the streak but is not ranked.</param>
/// <param name="StepsDigest">A digest of the step list, to tell a repeated request from another list under one key.</param>
public sealed record DailySubmission(DateOnly Day, int Moves, int Seconds, bool Hinted, string StepsDigest);

public enum DailyOutcome
{
    Accepted,

    /// <summary>The same key with the same solution again: nothing new was recorded.</summary>
    Replayed,

    /// <summary>The key was used for another solution.</summary>
    KeyConflict,
}

/// <summary>One row of a day's leaderboard.</summary>
public sealed record DailyRank(int Rank, string Nickname, int Moves);

/// <summary>A day's leaderboard as one player sees it.</summary>
/// <param name="Top">The best players, fewest moves first, then the earliest to arrive.</param>
/// <param name="Rank">The player's own rank, or null when not ranked that day.</param>
/// <param name="Moves">The player's best moves that day, or null.</param>
/// <param name="Streak">Days in a row, up to that day or the day before, the player solved the daily.</param>
/// <param name="Players">How many players are ranked that day.</param>
public sealed record DailyStanding(IReadOnlyList<DailyRank> Top, int? Rank, int? Moves, int Streak, int Players);

/// <summary>The streak: the run of consecutive days, newest first, that reaches the given day or the day before.</summary>
public static class DailyStreak
{
    public static int Count(DateOnly day, IEnumerable<DateOnly> solvedNewestFirst)
    {
        int streak = 0;
        DateOnly? expected = null;
        foreach (DateOnly solved in solvedNewestFirst)
        {
            if (expected is null)
            {
                if (solved != day && solved != day.AddDays(-1)) return 0;
            }
            else if (solved != expected)
            {
                break;
            }

            streak++;
            expected = solved.AddDays(-1);
        }

        return streak;
    }
}
