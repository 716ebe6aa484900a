using System.Globalization;
using System.Text.Json.Nodes;
using Tessel.Scripts;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Api;

/// <summary>The daily leaderboard against a real server: every solution replayed before it ranks.</summary>
public class DailyLeaderboardTests : ServerSuite
{
    public static TheoryData<bool> Modes => new() { true, false };

    private static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    [SkippableTheory]
    [MemberData(nameof(Modes))]
    public async Task A_solving_list_is_ranked_and_the_board_shows_nicknames_only(bool useAes)
    {
        await using RunningServer server = await StartServerAsync(useAes);
        GameClient first = await server.LoggedInClientAsync();
        GameClient second = await server.LoggedInClientAsync();

        JsonObject reply = await SubmitAsync(first, Today, Solution(Today, detours: 1), "k-first");
        Assert.True(GameClient.IsAccepted(reply), reply.ToJsonString());
        Assert.Equal((1, 1, 1), (Int(reply, "rank"), Int(reply, "streak"), Int(reply, "players")));

        // Fewer moves rank higher, whoever came first.
        JsonObject better = await SubmitAsync(second, Today, Solution(Today, detours: 0), "k-second");
        Assert.Equal(1, Int(better, "rank"));
        JsonObject board = await first.PostAsync("/daily/board", Day(first, Today));
        Assert.Equal(2, Int(board, "rank"));
        JsonArray top = board["data"]!["top"]!.AsArray();
        Assert.Equal(2, top.Count);
        Assert.Equal(["rank", "nickname", "moves"], top[0]!.AsObject().Select(m => m.Key));
        Assert.DoesNotContain(first.Uid!, board.ToJsonString(), StringComparison.Ordinal);
        Assert.DoesNotContain(first.DeviceId, board.ToJsonString(), StringComparison.Ordinal);
        Assert.True(top[0]!["moves"]!.GetValue<long>() < top[1]!["moves"]!.GetValue<long>());
    }

    public static TheoryData<string, int, string> Refused => new()
    {
        // What is wrong, the day (days from today), the refusal the game shows.
        { "unsolved", 0, "This solution does not solve the day's board" },
        { "other day's list", -1, "This solution does not solve the day's board" },
        { "two days ago", -2, "Only today's or yesterday's daily puzzle can be submitted" },
        { "tomorrow", 1, "Only today's or yesterday's daily puzzle can be submitted" },
        { "over long", 0, "A solution has at most 1000 steps" },
        { "unreadable", 0, "Unreadable solution steps" },
        { "refused step", 0, "This solution does not solve the day's board" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task A_list_that_does_not_count_is_refused_with_a_message(string what, int days, string message)
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        GameClient client = await server.LoggedInClientAsync();
        DateOnly day = Today.AddDays(days);
        string steps = what switch
        {
            "unsolved" => string.Join(' ', Plan(Today).SkipLast(1).Select(Token)),
            "other day's list" => Solution(Today, detours: 0),
            "over long" => string.Join(' ', Enumerable.Repeat("u", 1001)),
            "unreadable" => "t12 x9",
            "refused step" => "r " + Solution(Today, detours: 0),
            _ => Solution(day, detours: 0),
        };

        JsonObject reply = await SubmitAsync(client, day, steps, "k-" + what.Replace(' ', '-'));
        Assert.False(GameClient.IsAccepted(reply));
        Assert.Equal(message, GameClient.Message(reply));
        Assert.Equal(0, Int(await client.PostAsync("/daily/board", Day(client, Today)), "players"));
    }

    [SkippableFact]
    public async Task A_repeated_key_replays_and_another_list_under_it_is_refused()
    {
        await using RunningServer server = await StartServerAsync(useAes: false);
        GameClient client = await server.LoggedInClientAsync();
        string steps = Solution(Today, detours: 2);

        JsonObject first = await SubmitAsync(client, Today, steps, "key-1");
        JsonObject again = await SubmitAsync(client, Today, steps, "key-1");
        Assert.Equal(first.ToJsonString(), again.ToJsonString());
        Assert.Equal(1, Int(again, "players"));

        JsonObject changed = await SubmitAsync(client, Today, Solution(Today, detours: 0), "key-1");
        Assert.Equal("This request key was already used for another solution", GameClient.Message(changed));
        Assert.Equal(Moves(steps), Int(await client.PostAsync("/daily/board", Day(client, Today)), "moves"));
    }

    [SkippableFact]
    public async Task Ties_go_to_the_first_to_arrive_and_a_worse_list_keeps_the_best()
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        GameClient early = await server.LoggedInClientAsync();
        GameClient late = await server.LoggedInClientAsync();
        string steps = Solution(Today, detours: 1);

        await SubmitAsync(early, Today, steps, "tie-early");
        await SubmitAsync(late, Today, steps, "tie-late");
        // A longer list later changes nothing of the early player's best or rank.
        await SubmitAsync(early, Today, Solution(Today, detours: 3), "tie-early-2");

        Assert.Equal(1, Int(await early.PostAsync("/daily/board", Day(early, Today)), "rank"));
        JsonObject seen = await late.PostAsync("/daily/board", Day(late, Today));
        Assert.Equal((2, Moves(steps)), (Int(seen, "rank"), Int(seen, "moves")));
    }

    [SkippableFact]
    public async Task The_streak_counts_days_in_a_row_and_a_hinted_solve_keeps_it_unranked()
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        GameClient client = await server.LoggedInClientAsync();

        JsonObject yesterday = await SubmitAsync(client, Today.AddDays(-1), Solution(Today.AddDays(-1), 0), "s-1");
        Assert.Equal(1, Int(yesterday, "streak"));
        JsonObject today = await SubmitAsync(client, Today, Solution(Today, 0), "s-2", hinted: true);
        Assert.True(GameClient.IsAccepted(today), today.ToJsonString());
        Assert.Equal((2, 0, 0), (Int(today, "streak"), Int(today, "rank"), Int(today, "players")));
    }

    [SkippableFact]
    public async Task Eight_players_at_once_see_one_consistent_ranking()
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        GameClient[] players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.LoggedInClientAsync()));

        // Player k takes k detours: two moves more each.
        await Task.WhenAll(players.Select((p, k) => SubmitAsync(p, Today, Solution(Today, k), "many-" + k)));

        JsonObject[] boards = await Task.WhenAll(players.Select(p => p.PostAsync("/daily/board", Day(p, Today))));
        string top = boards[0]["data"]!["top"]!.ToJsonString();
        for (int k = 0; k < players.Length; k++)
        {
            Assert.Equal(top, boards[k]["data"]!["top"]!.ToJsonString());
            Assert.Equal((k + 1, 8), (Int(boards[k], "rank"), Int(boards[k], "players")));
        }
    }

    private static Task<JsonObject> SubmitAsync(GameClient client, DateOnly day, string steps, string key, bool hinted = false) =>
        client.PostAsync("/daily/submit", Submission(client, day, steps, hinted), key);

    internal static JsonObject Submission(GameClient client, DateOnly day, string steps, bool hinted = false)
    {
        JsonObject payload = Day(client, day);
        payload["steps"] = steps;
        payload["seconds"] = 42;
        payload["hinted"] = hinted ? 1 : 0;
        return payload;
    }

    internal static JsonObject Day(GameClient client, DateOnly day) => new()
    {
        ["uuid"] = client.Uid,
        ["date"] = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
    };

    private static int Int(JsonObject reply, string member) => (int)reply["data"]![member]!.GetValue<long>();

    private static int Moves(string steps) => steps.Split(' ').Length;

    private static IReadOnlyList<Move> Plan(DateOnly day)
    {
        Map prepared = new LevelRecipes().PrepareLevel(BoardNames.DailyCollection, DailyPuzzle.IndexOf(day));
        Map board = prepared.Clone();
        return NextMovePlanner.Plan(board, NextMovePlanner.PairWithSolution(prepared, board))!;
    }

    // The planned solution, with a number of detours (the first move, undone and made again) in front.
    internal static string Solution(DateOnly day, int detours)
    {
        IReadOnlyList<Move> plan = Plan(day);
        IEnumerable<string> front = Enumerable.Range(0, detours).SelectMany(i => i == 0 ? new[] { Token(plan[0]), "u" } : ["r", "u"]);
        string rest = string.Join(' ', plan.Select(Token));
        return detours == 0 ? rest : string.Join(' ', front) + " " + rest;
    }

    private static string Token(Move m) => m.kind == MoveKind.Turn ? $"t{m.x}{m.y}" : $"d{m.x}{m.y}{m.toX}{m.toY}";
}
