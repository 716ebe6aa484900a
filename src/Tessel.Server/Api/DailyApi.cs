/*
 * Checks, records and ranks solutions to the daily puzzle. A submission passes through date,
 * step-list and replay checks in turn, and the first that fails ends the call with a logged
 * refusal, so nothing reaches the store until the replay has solved the board. The move count
 * comes from that replay, while the time and hint flag are taken from the payload. Submitting and
 * viewing the board both end in the same standing, read from the store and written as one JSON
 * reply.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tessel.Scripts;
using Tessel.Server.Storage;

namespace Tessel.Server.Api;

/// <summary>
/// The daily puzzle's leaderboard. A solution is a step list the server replays on the day's board, built here with
/// the same puzzle library the game plays, and ranks only when it solves it: replay proves the list solves the board,
/// not who found it.
/// </summary>
internal sealed partial class DailyApi(IGameStore store, TimeProvider clock, ILogger log)
{
    public const string Submit = "/daily/submit";
    public const string Board = "/daily/board";

    public const int MaxSteps = 1000;
    public const int TopPlayers = 10;

    // A day is at most this long in the game's own measure; anything longer is not a time it measured.
    private const long MaxSeconds = 366L * 24 * 3600;

    public const string NotSolving = "This solution does not solve the day's board";
    public const string WrongDay = "Only today's or yesterday's daily puzzle can be submitted";
    /// <summary>
    /// The 1000 here is typed by hand, so it must change together with MaxSteps.
    /// </summary>
    public const string TooLong = "A solution has at most 1000 steps";
    public const string BadSteps = "Unreadable solution steps";
    public const string BadDay = "Unknown daily puzzle date";
    public const string KeyReused = "This request key was already used for another solution";

    private readonly LevelRecipes recipes = new();

    public async Task<string> SubmitAsync(Account account, JsonObject payload, string? key, CancellationToken ct)
    {
        if (!TryReadDay(payload, out DateOnly day)) return Refuse(Submit, BadDay);
        // The day turns over at midnight UTC, whatever the player's time zone. The clock is read
        // once, so both comparisons below use the same day even if midnight passes meanwhile.
        DateOnly today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        // Yesterday too: a daily solved offline before midnight is sent at the next start.
        if (day != today && day != today.AddDays(-1)) return Refuse(Submit, WrongDay);

        string? text = GameApi.StringMember(payload, "steps");
        if (text is null) return Refuse(Submit, BadSteps);
        if (!PlaySteps.TryParse(text, MaxSteps, out List<PlayStep> steps))
        {
            // The second parse, with the limit lifted, only picks the message: 1001 readable steps
            // give TooLong, garbled text gives BadSteps.
            return Refuse(Submit, PlaySteps.TryParse(text, int.MaxValue, out _) ? TooLong : BadSteps);
        }

        PlaySession replay = new(recipes.PrepareLevel(BoardNames.DailyCollection, DailyPuzzle.IndexOf(day)).Clone());
        // The pattern also fails on a null result, so a replay that yields nothing is refused like
        // one that ends unsolved.
        if (PlaySteps.Replay(replay, steps) is not { solved: true } result) return Refuse(Submit, NotSolving);

        // A missing time counts as 0. Clamping happens before the cast, so -5 becomes 0 and a huge
        // value becomes 31,622,400, which fits an int.
        long seconds = GameApi.IntegerMember(payload, "seconds") ?? 0;
        bool hinted = GameApi.IntegerMember(payload, "hinted") is > 0;
        // The hash covers the text as sent, not the parsed steps, so any change in spelling gives
        // another digest.
        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        DailySubmission submission = new(day, result.moves, (int)Math.Clamp(seconds, 0, MaxSeconds), hinted, digest);
        DailyOutcome outcome = await store.SubmitDailyAsync(account.Id, submission, key, ct);
        // Only a key conflict is refused; a replayed request goes on and gets the current
        // standing.
        if (outcome == DailyOutcome.KeyConflict) return Refuse(Submit, KeyReused);

        LogAccepted(account.Uid, day, result.moves, outcome == DailyOutcome.Replayed);
        return Reply(day, await store.ReadDailyAsync(account.Id, day, TopPlayers, ct));
    }

    public async Task<string> BoardAsync(Account account, JsonObject payload, CancellationToken ct)
    {
        if (!TryReadDay(payload, out DateOnly day)) return Refuse(Board, BadDay);
        return Reply(day, await store.ReadDailyAsync(account.Id, day, TopPlayers, ct));
    }

    // Nicknames only: never a uid or a device identifier.
    private static string Reply(DateOnly day, DailyStanding standing) => ApiReply.Accepted(w =>
    {
        w.WriteStartObject();
        w.WriteString("date", DayText(day));
        // Null rank or moves go out as 0, so the fields are present in every accepted reply.
        w.WriteNumber("rank", standing.Rank ?? 0);
        w.WriteNumber("moves", standing.Moves ?? 0);
        w.WriteNumber("streak", standing.Streak);
        w.WriteNumber("players", standing.Players);
        w.WriteStartArray("top");
        foreach (DailyRank row in standing.Top)
        {
            w.WriteStartObject();
            w.WriteNumber("rank", row.Rank);
            w.WriteString("nickname", row.Nickname);
            w.WriteNumber("moves", row.Moves);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static bool TryReadDay(JsonObject payload, out DateOnly day)
    {
        // The out value must be set first, because a missing date ends the && chain before
        // TryParseExact can assign it.
        day = default;
        return GameApi.StringMember(payload, "date") is { } text
            && DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day)
            && DailyPuzzle.Exists(day);
    }

    private static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private string Refuse(string endpoint, string message)
    {
        LogRefused(endpoint, message);
        return ApiReply.Refused(message);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "daily {Day} from {Uid}: {Moves} moves (repeated request: {Repeated})")]
    private partial void LogAccepted(string uid, DateOnly day, int moves, bool repeated);

    [LoggerMessage(Level = LogLevel.Information, Message = "refused {Endpoint}: {Reason}")]
    private partial void LogRefused(string endpoint, string reason);
}
