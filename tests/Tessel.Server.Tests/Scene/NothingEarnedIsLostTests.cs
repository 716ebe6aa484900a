using GameTemplate.Scripts;
using NetCore;
using Tessel.Platform.Scene;
using Tessel.Server.Tests.Support;
using Tessel.Services;

namespace Tessel.Server.Tests.Scene;

/// <summary>
/// The whole game against the real reference server behind a front that fails on purpose: a login that fails in
/// transport, a server that goes away, a reply held back past the game's time-out, a run without a server, a
/// Restart during the completion report. Every coin the player earned arrives on the server once, and the
/// progress stays.
/// </summary>
public sealed class NothingEarnedIsLostTests : SceneTest
{
    private const int Start = 200;

    private static async Task<(RunningServer server, FaultyFront front, ProtocolSettings settings)> StartAsync()
    {
        RunningServer server = await RunningServer.StartAsync(useAes: false, new GameRules { StartingGems = Start });
        FaultyFront front = await FaultyFront.StartAsync(server.BaseAddress);
        // The game speaks to the front; the payment page stays the server's.
        ProtocolSettings settings = server.Settings with { MasterUrl = front.BaseAddress, PaySite = server.Settings.PaySiteOrMaster };
        return (server, front, settings);
    }

    private static async Task<(long balance, List<LedgerEntryView> adds)> LedgerOf(RunningServer server, string uid)
    {
        (long balance, var entries) = await Ledger.ReadAsync(server.Server, uid);
        return (balance, entries.Where(e => e.Delta > 0 && e.Reason != "start").Select(e => new LedgerEntryView(e.Delta, e.IdempotencyKey)).ToList());
    }

    private sealed record LedgerEntryView(long Delta, string? Key);

    private static string Uid => HttpManager.Instance!.mUid!;

    [Fact]
    public async Task A_login_refused_twice_with_500_is_tried_again_and_the_first_completions_100_coins_arrive_once()
    {
        var (server, front, settings) = await StartAsync();
        await using var ownedServer = server;
        await using var ownedFront = front;
        front.Fail("/login", 2, 500);
        using var player = new OnlinePlayer(settings);
        var labels = new List<string>();

        await player.Until(() =>
        {
            string id = player.TextAt("Canvas/Overlay/ID");
            if (labels.Count == 0 || labels[^1] != id) labels.Add(id);
            return id.StartsWith("ID:", StringComparison.Ordinal) && id.Length > 3;
        }, "the login after two 500 replies");
        Assert.Contains(CommonUI.ConnectingText, labels);
        Assert.Equal(3, front.CallsTo("/login").Count());
        // The failed login left no dead request behind: the retry is a request of its own.
        Assert.DoesNotContain(HttpManager.Instance!.mSendList, m => m.URL == NetMap.Login);

        player.OpenFirstLevel();
        player.SolveFirstLevel();
        await player.Until(() => player.CoinCount == "300" && player.PendingMark.Length == 0, "the award confirmed on the counter");
        var (balance, adds) = await LedgerOf(server, Uid);
        Assert.Equal(Start + 100, balance);
        Assert.Equal(100, Assert.Single(adds).Delta);
        Assert.Empty(CoinsManager.instance!.outbox.waiting);
        // The add never went without a user: every add the front saw carried the award's key.
        Assert.All(front.CallsTo("/gem/add"), c => Assert.Equal(adds[0].Key, c.IdempotencyKey));
    }

    [Fact]
    public async Task The_gift_tapped_while_the_server_is_down_arrives_once_after_it_comes_back_and_a_restart_in_between_keeps_it()
    {
        var (server, front, settings) = await StartAsync();
        await using var ownedServer = server;
        await using var ownedFront = front;
        string folder = Directory.CreateTempSubdirectory("tessel-gift-").FullName;
        try
        {
            string uid;
            using (var player = new OnlinePlayer(settings, folder))
            {
                await player.Until(() => player.CoinCount == "200", "the login");
                uid = Uid;
                front.Down = true;
                player.TapText(DailyAwardScript.CollectText);
                // Counted up as the coins land, marked as waiting; not spendable.
                Assert.Equal("50 pending", player.PendingMark);
                await player.Until(() => player.CoinCount == "250", "the gift on the counter");
                Assert.Equal(200, CoinsManager.instance!.coins);
                await player.Until(() => AwardDelivery.Instacne.waiting, "the add failing in transport");
                Assert.False(player.Sees(DailyAwardScript.CollectText));
            }

            // A restart while the server is still away: the award is still there, the gift is still used up.
            using (var player = new OnlinePlayer(settings, folder))
            {
                player.host.RunFor(0.2f);
                Assert.Equal("50 pending", player.PendingMark);
                Assert.Equal("50", player.CoinCount);
                Assert.False(player.Sees(DailyAwardScript.CollectText));
                AwardEntry waiting = Assert.Single(CoinsManager.instance!.outbox.waiting);
                Assert.Equal(AwardEntry.DailyGift, waiting.reason);
                await player.Until(() => player.TextAt("Canvas/Overlay/ID") == CommonUI.ConnectingText, "the login waiting to retry");

                front.Down = false;
                await player.Until(() => player.CoinCount == "250" && player.PendingMark.Length == 0, "the gift confirmed", withinMs: 60000);
                var (balance, adds) = await LedgerOf(server, uid);
                Assert.Equal(Start + 50, balance);
                Assert.Equal(waiting.key, Assert.Single(adds).Key);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_reply_held_past_the_games_time_out_is_applied_once_and_the_game_ends_with_the_right_balance()
    {
        var (server, front, settings) = await StartAsync();
        await using var ownedServer = server;
        await using var ownedFront = front;
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int adds = 0;
        front.AfterServer = async (path, context) =>
        {
            if (path == "/gem/add" && Interlocked.Increment(ref adds) == 1)
            {
                // The server has applied the add; its reply comes only after the game gave up on it.
                await Task.WhenAny(release.Task, Task.Delay(Timeout.Infinite, context.RequestAborted));
            }
        };
        using var player = new OnlinePlayer(settings);
        await player.Until(() => player.CoinCount == "200", "the login");

        player.OpenFirstLevel();
        player.SolveFirstLevel();
        await player.Until(() => front.CallsTo("/gem/add").Count() >= 2, "the retry after the time-out", withinMs: 60000);
        release.TrySetResult();
        await player.Until(() => player.CoinCount == "300" && player.PendingMark.Length == 0, "the award confirmed");
        Assert.True(player.host.logSink.Contains("接收http->1114"), "the first try timed out");

        var (balance, ledgerAdds) = await LedgerOf(server, Uid);
        Assert.Equal(Start + 100, balance);
        Assert.Single(ledgerAdds);
        Assert.Equal(300, GameManager.instance!.coin_gem);
        FrontCall[] calls = [.. front.CallsTo("/gem/add")];
        Assert.Equal(2, calls.Length);
        Assert.Equal(calls[0].IdempotencyKey, calls[1].IdempotencyKey);
    }

    [Fact]
    public async Task Awards_earned_offline_arrive_once_on_the_next_online_start()
    {
        var (server, front, settings) = await StartAsync();
        await using var ownedServer = server;
        await using var ownedFront = front;
        string folder = Directory.CreateTempSubdirectory("tessel-offline-").FullName;
        try
        {
            using (var player = new OnlinePlayer(settings, folder, offline: true))
            {
                player.host.RunFor(0.2f);
                Assert.False(player.host.Find("Canvas/Overlay/CoinBar").activeSelf);
                player.TapText(DailyAwardScript.CollectText);
                player.OpenFirstLevel();
                player.SolveFirstLevel();
                player.host.RunFor(2.5f);
                // Offline the counter shows what waits for the next online start.
                Assert.True(player.host.Find("Canvas/Overlay/CoinBar").activeSelf);
                Assert.Equal("150", player.CoinCount);
                Assert.Equal("150 pending", player.PendingMark);
                Assert.Empty(front.Calls);
            }

            using (var player = new OnlinePlayer(settings, folder))
            {
                await player.Until(() => player.CoinCount == "350" && player.PendingMark.Length == 0, "both awards confirmed");
                var (balance, adds) = await LedgerOf(server, Uid);
                Assert.Equal(Start + 150, balance);
                Assert.Equal([50, 100], adds.Select(a => a.Delta).Order());
                Assert.Equal(2, front.CallsTo("/gem/add").Count());
            }

            // A third start sends nothing again.
            using (var player = new OnlinePlayer(settings, folder))
            {
                await player.Until(() => player.CoinCount == "350", "the login");
                player.host.RunFor(1f);
                Assert.Equal(2, front.CallsTo("/gem/add").Count());
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Restart_a_tenth_of_a_second_after_the_solving_move_keeps_the_solve_its_stars_the_unlock_and_the_coins_and_shows_no_popup()
    {
        var (server, front, settings) = await StartAsync();
        await using var ownedServer = server;
        await using var ownedFront = front;
        using var player = new OnlinePlayer(settings);
        await player.Until(() => player.CoinCount == "200", "the login");

        player.OpenFirstLevel();
        player.SolveFirstLevel();
        player.host.RunFor(0.1f);
        player.TapText("Restart");
        Assert.False(player.scene.board.isSolved);
        player.host.RunFor(1f);

        Assert.False(player.host.Find("Canvas/LevelComplete").activeSelf);
        Assert.True(player.Sees("Level 1"));
        var prefs = player.host.prefs;
        Assert.Equal(3, prefs.GetInt(PrefsKeys.Levels.StarsKey(0, 0), 0));
        Assert.Equal((int)LevelCompletionState.Completed, prefs.GetInt(PrefsKeys.Levels.StateKey(0, 0), 0));
        Assert.Equal((int)LevelCompletionState.Available, prefs.GetInt(PrefsKeys.Levels.StateKey(0, 1), 0));
        await player.Until(() => player.CoinCount == "300" && player.PendingMark.Length == 0, "the coins confirmed");
        var (balance, adds) = await LedgerOf(server, Uid);
        Assert.Equal(Start + 100, balance);
        Assert.Single(adds);

        // The new board plays on as usual: solving it again is a replay and pays nothing.
        player.SolveFirstLevel();
        player.host.RunFor(1f);
        Assert.True(player.host.Find("Canvas/LevelComplete").activeSelf);
        Assert.Empty(CoinsManager.instance!.outbox.waiting);
        Assert.Single(front.CallsTo("/gem/add"));
    }

    [Fact]
    public async Task The_login_backoff_waits_1_2_4_up_to_60_seconds_with_jitter_on_the_engines_clock()
    {
        var (server, front, settings) = await StartAsync();
        await using var ownedServer = server;
        await using var ownedFront = front;
        front.Down = true;
        var arrivals = new System.Collections.Concurrent.ConcurrentQueue<double>();
        var scheduled = new System.Collections.Concurrent.ConcurrentQueue<double>();
        OnlinePlayer? current = null;
        front.OnArrival = path =>
        {
            if (path == "/login" && current is not null)
            {
                arrivals.Enqueue(current.host.clock.ElapsedMilliseconds / 1000.0);
                scheduled.Enqueue(LoginRetryScript.instance?.lastDelay ?? 0);
            }
        };
        // Half of the jitter's room every time: 1.125, 2.25, 4.5 … and then the cap.
        using var player = new OnlinePlayer(settings, beforeFirstFrame: p => LoginRetryScript.instance!.jitter = () => 0.5);
        current = player;
        await player.Until(() => arrivals.Count >= 18, "nine logins of two tries each", withinMs: 120000, frame: 0.05f);

        // Each login is two tries at once; the waits lie between the second try of one and the first of the next.
        double[] times = [.. arrivals];
        var waits = new List<double>();
        for (int i = 2; i < 18; i += 2)
        {
            waits.Add(times[i] - times[i - 1]);
        }
        double[] expected = [1.125, 2.25, 4.5, 9, 18, 36, 60, 60];
        Assert.Equal(expected.Length, waits.Count);
        // The wait each login was scheduled with, read as its first try arrives.
        double[] delays = [.. scheduled];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], delays[(2 * i) + 2], 3);
            // Never early on the engine's clock; late only by the frames a real reply takes to come back, which
            // grow on a busy machine (the clock steps on while an exchange is on its way).
            Assert.InRange(waits[i], expected[i] - 0.01, expected[i] + 1.0);
        }
        Assert.Equal(CommonUI.ConnectingText, player.TextAt("Canvas/Overlay/ID"));
        Assert.Equal(60, LoginRetryScript.instance!.lastDelay);

        // A tap on the label tries at once, once the login on its way has ended (one login at a time).
        await player.Until(() => !LoginNet.Instacne.loggingIn, "the last login's end", withinMs: 30000, frame: 0.05f);
        int before = arrivals.Count;
        front.Down = false;
        player.host.Tap(Tessel.Platform.Hosting.HeadlessHost.CenterOf(player.host.Find("Canvas/Overlay/ID")));
        await player.Until(() => player.TextAt("Canvas/Overlay/ID").StartsWith("ID:", StringComparison.Ordinal), "the login after the tap", withinMs: 5000);
        Assert.Equal(before + 1, arrivals.Count);
    }
}
