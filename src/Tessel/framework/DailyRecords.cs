using System.Globalization;
using System.Text.Json.Nodes;
using Tessel.Platform.Storage;
using Tessel.Scripts;

namespace GameTemplate.Scripts;

/// <summary>
/// What the device keeps of the daily puzzles and the endless tracks, in the preferences file: each day's best
/// solve (moves, time, whether after a hint), the streak of days in a row solved on their own day (by UTC date), each
/// endless track's next board, solves, best moves and stars, and the daily solutions still to send to the server.
/// </summary>
public sealed class DailyRecords(IPreferences prefs)
{
    public const string StreakKey = "daily.streak";
    public const string StreakDayKey = "daily.streakDay";
    public const string SolvedCountKey = "daily.solved";
    public const string OutboxKey = "daily.outbox";

    public static string MovesKey(DateOnly day) => "daily.moves." + Text(day);

    public static string SecondsKey(DateOnly day) => "daily.seconds." + Text(day);

    public static string HintedKey(DateOnly day) => "daily.hinted." + Text(day);

    public static string NextKey(EndlessTrack track) => "endless." + track.key + ".next";

    public static string SolvesKey(EndlessTrack track) => "endless." + track.key + ".solved";

    public static string BestKey(EndlessTrack track) => "endless." + track.key + ".best";

    public static string StarsKey(EndlessTrack track) => "endless." + track.key + ".stars";

    public static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The fewest moves the daily of that day was solved in on this device, or 0.</summary>
    public int BestMoves(DateOnly day) => prefs.GetInt(MovesKey(day), 0);

    public int BestSeconds(DateOnly day) => prefs.GetInt(SecondsKey(day), 0);

    public int SolvedDays => prefs.GetInt(SolvedCountKey, 0);

    /// <summary>Days in a row solved on their own day, up to today or yesterday; 0 once a day was missed.</summary>
    public int Streak(DateOnly today)
    {
        if (!DateOnly.TryParseExact(prefs.GetString(StreakDayKey, ""), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly last))
        {
            return 0;
        }

        return last == today || last == today.AddDays(-1) ? prefs.GetInt(StreakKey, 0) : 0;
    }

    /// <summary>
    /// Records a solve of the daily of <paramref name="day"/>; only today's counts for the streak. True when it is the
    /// day's new best.
    /// </summary>
    public bool RecordDaily(DateOnly day, DateOnly today, int moves, int seconds, bool hinted)
    {
        int best = BestMoves(day);
        if (best == 0) prefs.SetInt(SolvedCountKey, SolvedDays + 1);
        bool better = best == 0 || moves < best;
        if (better)
        {
            prefs.SetInt(MovesKey(day), moves);
            prefs.SetInt(SecondsKey(day), seconds);
            prefs.SetInt(HintedKey(day), hinted ? 1 : 0);
        }

        if (day == today && prefs.GetString(StreakDayKey, "") != Text(today))
        {
            prefs.SetInt(StreakKey, Streak(today) + 1);
            prefs.SetString(StreakDayKey, Text(today));
        }

        return better;
    }

    /// <summary>The next board of an endless track, by index from 0.</summary>
    public int NextBoard(EndlessTrack track) => prefs.GetInt(NextKey(track), 0);

    public int Solves(EndlessTrack track) => prefs.GetInt(SolvesKey(track), 0);

    public int EndlessBest(EndlessTrack track) => prefs.GetInt(BestKey(track), 0);

    public int EndlessStars(EndlessTrack track) => prefs.GetInt(StarsKey(track), 0);

    /// <summary>Records a solved endless board and moves the track on past it.</summary>
    public void RecordEndless(EndlessTrack track, int index, int moves, int stars)
    {
        prefs.SetInt(SolvesKey(track), Solves(track) + 1);
        prefs.SetInt(StarsKey(track), EndlessStars(track) + stars);
        if (EndlessBest(track) == 0 || moves < EndlessBest(track)) prefs.SetInt(BestKey(track), moves);
        if (index + 1 > NextBoard(track)) prefs.SetInt(NextKey(track), index + 1);
    }

    /// <summary>The daily solutions waiting for the server, oldest first.</summary>
    public List<DailySubmission> Waiting()
    {
        List<DailySubmission> waiting = [];
        JsonArray? list;
        try
        {
            list = JsonNode.Parse(prefs.GetString(OutboxKey, "[]")) as JsonArray;
        }
        catch (System.Text.Json.JsonException)
        {
            return waiting;
        }

        foreach (JsonNode? entry in list ?? [])
        {
            // An entry that cannot be read is left out alone; the others still go.
            if (DailySubmission.From(entry) is { } submission) waiting.Add(submission);
        }

        return waiting;
    }

    public void Queue(DailySubmission submission)
    {
        List<DailySubmission> waiting = Waiting();
        waiting.Add(submission);
        Write(waiting);
    }

    public void Remove(DailySubmission submission)
    {
        List<DailySubmission> waiting = Waiting();
        waiting.RemoveAll(s => s.key == submission.key);
        Write(waiting);
    }

    private void Write(List<DailySubmission> waiting)
    {
        JsonArray list = [];
        foreach (DailySubmission s in waiting) list.Add((JsonNode)s.ToJson());
        prefs.SetString(OutboxKey, list.ToJsonString());
    }
}

/// <summary>A solved daily on its way to the server: the day, the step list, the time, whether hinted, its key.</summary>
public sealed record DailySubmission(DateOnly day, string steps, int seconds, bool hinted, string key)
{
    // The stored names are a file format, spelled out rather than taken from the members.
    private const string DayName = "day", StepsName = "steps", SecondsName = "seconds", HintedName = "hinted", KeyName = "key";

    public JsonObject ToJson() => new()
    {
        [DayName] = DailyRecords.Text(day),
        [StepsName] = steps,
        [SecondsName] = seconds,
        [HintedName] = hinted,
        [KeyName] = key,
    };

    public static DailySubmission? From(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        try
        {
            string? dayText = o[DayName]?.GetValue<string>();
            string? stepsText = o[StepsName]?.GetValue<string>();
            string? keyText = o[KeyName]?.GetValue<string>();
            int time = o[SecondsName]?.GetValue<int>() ?? 0;
            bool afterHint = o[HintedName]?.GetValue<bool>() ?? false;
            if (dayText is null || stepsText is null || keyText is null
                || !DateOnly.TryParseExact(dayText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly date))
            {
                return null;
            }

            return new DailySubmission(date, stepsText, time, afterHint, keyText);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
