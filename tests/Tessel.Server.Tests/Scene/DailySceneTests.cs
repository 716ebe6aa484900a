/*
 * Plays the daily puzzle through the scene's own panels and board, and checks what the device
 * keeps against what a started server answers. A typical test sets the game's clock, taps its way
 * to the board, lets Solve play it, and waits for the records' waiting list to empty before it
 * reads a rank. Where calls have to fail or be counted, a FaultyFront sits between game and server
 * as MasterUrl. Tests that restart the game hand the same temporary folder to successive
 * OnlinePlayers, which is how an unsent solve reaches the next run. Rows, You and Marked read the
 * daily panel by scene path, so renaming those objects breaks them.
 */
using GameTemplate.Scripts;
using Tessel.Scene;
using Tessel.Scripts;
using Tessel.Server.Tests.Support;
using Tessel.Services;
using Tessel.Testing;

namespace Tessel.Server.Tests.Scene;

/// <summary>The daily puzzle played in the real scene against the reference server, its leaderboard checked by replay.</summary>
public sealed class DailySceneTests : SceneTest
{
    /// <summary>
    /// Three runs share one folder and one front: an offline solve that stays waiting, an online
    /// start that sends it, and another start that must send nothing more.
    /// </summary>
    [Fact]
    public async Task A_daily_solved_offline_is_ranked_at_the_next_online_start_and_sent_once()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: true);
        await using FaultyFront front = await FaultyFront.StartAsync(server.BaseAddress);
        // The game talks to the front, so its calls can be counted. PaySite is taken from the
        // server's own settings, so the payment address does not follow MasterUrl to the front.
        var settings = server.Settings with { MasterUrl = front.BaseAddress, PaySite = server.Settings.PaySiteOrMaster };
        string folder = Directory.CreateTempSubdirectory("tessel-daily-").FullName;
        try
        {
            int moves;
            using (var player = new OnlinePlayer(settings, folder, offline: true))
            {
                // The game's day must match the one used for the other player's submission below,
                // which comes from the real UTC date.
                player.host.clock.Set(DateTime.UtcNow);
                player.host.RunFor(0.2f);
                player.TapText("Daily puzzle");
                player.TapText("Play");
                moves = Solve(player);
                Assert.True(player.Sees("Daily puzzle solved!"));
                Assert.Single(player.scene.dailyPlay.records.Waiting());
            }

            // Meanwhile another player sent the same count: the earlier arrival ranks first.
            GameClient other = await server.LoggedInClientAsync();
            // Both entries must have the same number of moves, or the move count would decide the
            // ranking instead of the arrival. PlannedSteps therefore plans the same day's board
            // that Solve plays.
            Assert.True(GameClient.IsAccepted(await other.PostAsync("/daily/submit", new System.Text.Json.Nodes.JsonObject
            {
                ["uuid"] = other.Uid, ["date"] = DailyRecords.Text(DateOnly.FromDateTime(DateTime.UtcNow)), ["steps"] = PlannedSteps(), ["seconds"] = 30, ["hinted"] = 0,
            }, "other-player-key")));

            using (var player = new OnlinePlayer(settings, folder))
            {
                player.host.clock.Set(DateTime.UtcNow);
                // Nothing is tapped before this wait: starting online with the old folder is
                // enough to send the stored solve.
                await player.Until(() => player.scene.dailyPlay.records.Waiting().Count == 0, "the daily sent");
                player.TapText("Daily puzzle");
                // The device solved first but its solution arrived second, so the tie puts it at
                // #2.
                await player.Until(() => You(player) == "You: #2 of 2", "the leaderboard with the player on it");
                // This text carries messages such as NoLeaderboard or Unreachable, so it has to be
                // empty once there are rows to show.
                Assert.Equal("", player.TextAt("Canvas/DailyPanel/Panel/Leaderboard"));
                string[] rows = Rows(player);
                Assert.Equal(2, rows.Length);
                Assert.Matches("^1\\. Player\\w+ " + moves + " moves$", rows[0]);
                Assert.Matches("^2\\. Player\\w+ " + moves + " moves$", rows[1]);
                // The player's own row, and only it, is marked.
                Assert.Equal([false, true], [Marked(player, 0), Marked(player, 1)]);
                Assert.True(player.Sees("You: #2 of 2"));
            }

            using (var player = new OnlinePlayer(settings, folder))
            {
                player.host.clock.Set(DateTime.UtcNow);
                player.host.RunFor(1f);
                // The front has counted since the first run, so this covers every start: a solve
                // sent again here would make two calls.
                Assert.Single(front.CallsTo("/daily/submit"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Two_days_in_a_row_make_a_streak_of_two_on_the_device_and_on_the_server()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false);
        using var player = new OnlinePlayer(server);
        DateTime now = DateTime.UtcNow;
        // The variable now is read once, so the two clock settings lie exactly one day apart even
        // if real midnight passes while the test runs.
        player.host.clock.Set(now.AddDays(-1));
        // The coin bar together with the menu text is the sign that the login is through; the
        // later tests wait for the same pair before they go on.
        await player.Until(() => player.host.Find("Canvas/Overlay/CoinBar").activeInHierarchy && player.Sees("Daily puzzle"), "the login");
        player.TapText("Daily puzzle");
        player.TapText("Play");
        Solve(player);
        // Yesterday's solve has to be gone before the clock moves on, so that the second wait for
        // an empty list speaks for today's solve alone.
        await player.Until(() => player.scene.dailyPlay.records.Waiting().Count == 0, "yesterday's daily sent");
        player.TapText("Done");

        // The next day, by the game's clock: the server still takes yesterday's, and today's makes two.
        player.host.clock.Set(now);
        player.TapText("Daily puzzle");
        player.TapText("Play");
        Solve(player);
        await player.Until(() => player.scene.dailyPlay.records.Waiting().Count == 0, "today's daily sent");
        // The solved panel takes the server's answer: the device's streak, then the rank the replay earned.
        await player.Until(() => player.TextAt("Canvas/BoardSolved/Panel/Text").EndsWith("\nStreak: 2 days\nLeaderboard: #1 of 1", StringComparison.Ordinal), "the rank on the solved panel");
        // The panel text above shows the device's streak; this reads the server's own number from
        // its last answer, so the two counts are checked separately.
        Assert.Equal(2, DailyNet.Instacne.standing!["streak"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_server_without_the_daily_endpoints_shows_no_leaderboard_and_keeps_the_solve_for_a_later_start()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false);
        await using FaultyFront front = await FaultyFront.StartAsync(server.BaseAddress);
        var settings = server.Settings with { MasterUrl = front.BaseAddress, PaySite = server.Settings.PaySiteOrMaster };
        string folder = Directory.CreateTempSubdirectory("tessel-daily-").FullName;
        try
        {
            // An older server: everything but the daily endpoints, which it has never heard of.
            front.Fail("/daily/board", 1000, 404);
            // The count of 1000 is far above the calls this run makes, so both endpoints answer
            // 404 for as long as this front is used.
            front.Fail("/daily/submit", 1000, 404);
            int moves;
            using (var player = new OnlinePlayer(settings, folder))
            {
                player.host.clock.Set(DateTime.UtcNow);
                await player.Until(() => player.host.Find("Canvas/Overlay/CoinBar").activeInHierarchy && player.Sees("Daily puzzle"), "the login");
                player.TapText("Daily puzzle");
                await player.Until(() => player.TextAt("Canvas/DailyPanel/Panel/Leaderboard") == DailyNet.NoLeaderboard, "the panel saying so");
                Assert.True(player.Sees(DailyNet.NoLeaderboard));

                // Still playable: the solve is the device's, and its solution waits rather than being thrown away.
                player.TapText("Play");
                moves = Solve(player);
                Assert.True(player.Sees("Daily puzzle solved!"));
                DateOnly today = player.scene.dailyPlay.today;
                Assert.Equal(moves, player.scene.dailyPlay.records.BestMoves(today));
                // Three seconds of frames give a submission time to go out and be refused; the
                // solve must still be waiting afterwards.
                player.host.RunFor(3f);
                Assert.Single(player.scene.dailyPlay.records.Waiting());
                player.TapText("Done");
                player.TapText("Daily puzzle");
                player.host.RunFor(3f);
                Assert.Equal(DailyNet.NoLeaderboard, player.TextAt("Canvas/DailyPanel/Panel/Leaderboard"));
                // The status line comes from the device's own record, so it shows the solve even
                // though the leaderboard is missing.
                Assert.Equal("Solved in " + moves + " moves", player.TextAt("Canvas/DailyPanel/Panel/Status"));

                // No tight loop: a refused endpoint is not asked again within the run.
                int boards = front.CallsTo("/daily/board").Count(), submits = front.CallsTo("/daily/submit").Count();
                player.host.RunFor(5f);
                // The panel was opened twice, so one or two board requests are fine. Zero
                // submissions are allowed too, since a game already refused the board need not try
                // to send.
                Assert.InRange(boards, 1, 2);
                Assert.InRange(submits, 0, 2);
                // The counts taken before the five seconds must equal those after it; a retry on a
                // timer would raise one of them.
                Assert.Equal((boards, submits), (front.CallsTo("/daily/board").Count(), front.CallsTo("/daily/submit").Count()));
            }

            // The server learns the endpoints; the next start sends what waited and the panel shows the board.
            var fresh = await FaultyFront.StartAsync(server.BaseAddress);
            await using (fresh)
            {
                // The first front would still answer 404, so the restarted game gets the new
                // front's address, with the same server behind it and the same folder holding the
                // waiting solve.
                using var player = new OnlinePlayer(settings with { MasterUrl = fresh.BaseAddress }, folder);
                player.host.clock.Set(DateTime.UtcNow);
                await player.Until(() => player.scene.dailyPlay.records.Waiting().Count == 0, "the daily sent");
                player.TapText("Daily puzzle");
                await player.Until(() => You(player) == "You: #1 of 1", "the leaderboard");
                Assert.Matches("^1\\. Player\\w+ " + moves + " moves$", Assert.Single(Rows(player)));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_server_gone_away_is_said_in_the_panel_and_the_board_comes_back_when_it_answers()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false);
        await using FaultyFront front = await FaultyFront.StartAsync(server.BaseAddress);
        using var player = new OnlinePlayer(server.Settings with { MasterUrl = front.BaseAddress, PaySite = server.Settings.PaySiteOrMaster });
        player.host.clock.Set(DateTime.UtcNow);
        await player.Until(() => player.host.Find("Canvas/Overlay/CoinBar").activeInHierarchy && player.Sees("Daily puzzle"), "the login");
        string Board() => player.TextAt("Canvas/DailyPanel/Panel/Leaderboard");

        front.Down = true;
        player.TapText("Daily puzzle");
        await player.Until(() => Board() == DailyNet.Unreachable, "the panel saying the server is away");

        front.Down = false;
        // The panel is closed and opened again before the board is expected, because opening it is
        // what asks the server.
        player.host.Find<Tessel.Platform.UI.Button>("Canvas/DailyPanel/Panel/Close").onClick.Invoke();
        player.TapText("Daily puzzle");
        await player.Until(() => Board() == "Nobody is on today's leaderboard yet." && You(player) == "You are not ranked today", "the board once the server answers");
        Assert.Empty(Rows(player));

        // Midnight with the panel open: the next day's board is asked for, not left "Asking…".
        DateOnly today = player.scene.dailyPlay.today;
        // One second past the next UTC midnight: if today is the 9th, the clock jumps to 00:00:01
        // on the 10th while the panel stays open.
        player.host.clock.Set(today.AddDays(1).ToDateTime(new TimeOnly(0, 0, 1), DateTimeKind.Utc));
        // An empty board reads the same on both days, so the text alone could be left over from
        // before; standingDay proves that the answer belongs to the new day.
        await player.Until(() => DailyNet.Instacne.standingDay == today.AddDays(1) && Board() == "Nobody is on today's leaderboard yet.", "the next day's board");
    }

    [Fact]
    public async Task A_solution_refused_for_an_expired_session_waits_for_the_next_login_and_ranks()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false);
        await using FaultyFront front = await FaultyFront.StartAsync(server.BaseAddress);
        using var player = new OnlinePlayer(server.Settings with { MasterUrl = front.BaseAddress, PaySite = server.Settings.PaySiteOrMaster });
        player.host.clock.Set(DateTime.UtcNow);
        await player.Until(() => player.host.Find("Canvas/Overlay/CoinBar").activeInHierarchy && player.Sees("Daily puzzle"), "the login");

        // As the solution arrives, the same device logs in elsewhere: the game's token is no longer the account's.
        int arrivals = 0;
        front.OnArrival = path =>
        {
            // Only the first submission triggers the second login. Without the counter the resent
            // solution would have its new token replaced as well, and the list might not empty.
            if (path == "/daily/submit" && Interlocked.Increment(ref arrivals) == 1)
            {
                // Blocking here finishes the other login before the callback returns, so the token
                // sent with this solution is already out of date.
                Assert.True(GameClient.IsAccepted(server.NewClient(OnlinePlayer.DeviceId).LoginAsync().GetAwaiter().GetResult()));
            }
        };
        player.TapText("Daily puzzle");
        player.TapText("Play");
        int moves = Solve(player);
        await player.Until(() => player.scene.dailyPlay.records.Waiting().Count == 0, "the solution accepted after a new login");
        // One call is the refused one and at least one more the accepted one; a single call would
        // mean that the session never expired and the test proved nothing.
        Assert.True(front.CallsTo("/daily/submit").Count() >= 2, "sent again after the new login");
        await player.Until(() => player.TextAt("Canvas/BoardSolved/Panel/Text").EndsWith("\nLeaderboard: #1 of 1", StringComparison.Ordinal), "the rank");

        // What the server keeps is the solve the device made.
        GameClient other = await server.LoggedInClientAsync();
        // A different account asks the server directly, so the move count comes from what is
        // stored there and not from the player's own copy.
        var board = await other.PostAsync("/daily/board", new System.Text.Json.Nodes.JsonObject
        {
            ["uuid"] = other.Uid, ["date"] = DailyRecords.Text(DateOnly.FromDateTime(DateTime.UtcNow)),
        });
        Assert.Equal(moves, board["data"]!["top"]![0]!["moves"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_daily_solved_after_a_hint_says_it_is_not_ranked()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false);
        using var player = new OnlinePlayer(server);
        player.host.clock.Set(DateTime.UtcNow);
        await player.Until(() => player.host.Find("Canvas/Overlay/CoinBar").activeInHierarchy && player.Sees("Daily puzzle"), "the login");
        player.TapText("Daily puzzle");
        player.TapText("Play");
        player.TapText("Hint");
        // The hint has to be registered in the session before Solve starts, otherwise the board
        // could be finished as an unhinted solve.
        await player.Until(() => player.scene.board.session!.hinted, "the hint paid for and shown");
        player.host.RunFor(4f);
        Solve(player);
        // A hinted solve is still sent and leaves the waiting list; it is the rank that is
        // withheld, as the note on the solved panel says.
        await player.Until(() => player.scene.dailyPlay.records.Waiting().Count == 0, "the solution sent");
        await player.Until(() => player.TextAt("Canvas/BoardSolved/Panel/Text").EndsWith("\nNot ranked: solved after a hint", StringComparison.Ordinal), "the note");
    }

    /// <summary>
    /// Names of the text objects under each Row, in the order Rows joins them, giving for example
    /// "1. PlayerX 12 moves". A row whose three texts are empty trims to nothing and is dropped.
    /// </summary>
    private static readonly string[] Columns = ["Rank", "Name", "Moves"];

    // The leaderboard's rows as drawn: rank, nickname and moves.
    private static string[] Rows(OnlinePlayer player) => Enumerable.Range(0, DailyAndEndlessPlay.LeaderboardRows)
        .Select(i => string.Join(' ', Columns.Select(c => player.TextAt($"Canvas/DailyPanel/Panel/Row{i}/{c}"))).Trim())
        .Where(r => r.Length > 0).ToArray();

    private static string You(OnlinePlayer player) => player.TextAt("Canvas/DailyPanel/Panel/You");

    /// <summary>
    /// Rows count from zero here, so row 1 is the one that reads "2." on the panel. The mark is the
    /// gold colour of the name text.
    /// </summary>
    private static bool Marked(OnlinePlayer player, int row) =>
        player.host.Find<Tessel.Platform.UI.Text>($"Canvas/DailyPanel/Panel/Row{row}/Name").color == Tessel.Assets.Palette.gold;

    // Today's board solved by the planner, as a step list.
    private static string PlannedSteps()
    {
        DateOnly day = DateOnly.FromDateTime(DateTime.UtcNow);
        Map prepared = new LevelRecipes().PrepareLevel(BoardNames.DailyCollection, DailyPuzzle.IndexOf(day));
        // Pairing takes both the prepared map and the board to plan on, so the board is a clone
        // and the two stay separate objects.
        Map board = prepared.Clone();
        // A turn at (2, 3) becomes "t23" and a drop from (1, 0) to (2, 3) becomes "d1023", with
        // spaces between steps. A missing plan would throw here and fail the test.
        return string.Join(' ', NextMovePlanner.Plan(board, NextMovePlanner.PairWithSolution(prepared, board))!
            .Select(m => m.kind == MoveKind.Turn ? $"t{m.x}{m.y}" : $"d{m.x}{m.y}{m.toX}{m.toY}"));
    }

    /// <summary>
    /// Plays the open board to its end and returns the number of moves made. Play must have been
    /// tapped first, since the moves come from the board's session.
    /// </summary>
    private static int Solve(OnlinePlayer player)
    {
        int moves = 0;
        // The next move is asked for afresh after each one played, and null ends the loop. The
        // limit of 100 stops a board that makes no progress from hanging the test.
        while (player.scene.board.session!.NextMove() is { } move && moves < 100)
        {
            if (move.kind == MoveKind.Turn) player.scene.board.Tap(move.x, move.y);
            else player.scene.board.Drop(move.x, move.y, move.toX, move.toY);
            player.host.RunFor(0.4f);
            moves++;
        }

        // Gives the solved panel time to appear, as callers look for its text right after this
        // returns.
        player.host.RunFor(1.5f);
        return moves;
    }
}
