using GameTemplate.Scripts;
using Tessel.Scripts;
using Tessel.Server.Tests.Support;
using Tessel.Testing;

namespace Tessel.Server.Tests.Scene;

/// <summary>The daily puzzle played in the real scene against the reference server, its leaderboard checked by replay.</summary>
public sealed class DailySceneTests : SceneTest
{
    [Fact]
    public async Task A_daily_solved_offline_is_ranked_at_the_next_online_start_and_sent_once()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: true);
        await using FaultyFront front = await FaultyFront.StartAsync(server.BaseAddress);
        var settings = server.Settings with { MasterUrl = front.BaseAddress, PaySite = server.Settings.PaySiteOrMaster };
        string folder = Directory.CreateTempSubdirectory("tessel-daily-").FullName;
        try
        {
            int moves;
            using (var player = new OnlinePlayer(settings, folder, offline: true))
            {
                player.host.clock.Set(DateTime.UtcNow);
                player.host.RunFor(0.2f);
                player.TapText("Daily puzzle");
                player.TapText("Play");
                moves = Solve(player);
                Assert.True(player.Sees("Daily puzzle solved!"));
                Assert.Single(player.scene.dailyPlay.records.Waiting());
            }

            using (var player = new OnlinePlayer(settings, folder))
            {
                player.host.clock.Set(DateTime.UtcNow);
                await player.Until(() => player.scene.dailyPlay.records.Waiting().Count == 0, "the daily sent");
                player.TapText("Daily puzzle");
                string Board() => player.TextAt("Canvas/DailyPanel/Panel/Leaderboard");
                await player.Until(() => Board().EndsWith("You: #1 of 1", StringComparison.Ordinal), "the leaderboard with the player on it");
                Assert.StartsWith("1. Player", Board(), StringComparison.Ordinal);
                Assert.Contains(" · " + moves + " moves\n", Board(), StringComparison.Ordinal);
            }

            using (var player = new OnlinePlayer(settings, folder))
            {
                player.host.clock.Set(DateTime.UtcNow);
                player.host.RunFor(1f);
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
        player.host.clock.Set(now.AddDays(-1));
        await player.Until(() => player.host.Find("Canvas/Overlay/CoinBar").activeInHierarchy && player.Sees("Daily puzzle"), "the login");
        player.TapText("Daily puzzle");
        player.TapText("Play");
        Solve(player);
        await player.Until(() => player.scene.dailyPlay.records.Waiting().Count == 0, "yesterday's daily sent");
        player.TapText("Done");

        // The next day, by the game's clock: the server still takes yesterday's, and today's makes two.
        player.host.clock.Set(now);
        player.TapText("Daily puzzle");
        player.TapText("Play");
        Solve(player);
        await player.Until(() => player.scene.dailyPlay.records.Waiting().Count == 0, "today's daily sent");
        Assert.EndsWith("\nStreak: 2 days", player.TextAt("Canvas/BoardSolved/Panel/Text"), StringComparison.Ordinal);
        Assert.Equal(2, DailyNet.Instacne.standing!["streak"]!.GetValue<long>());
    }

    private static int Solve(OnlinePlayer player)
    {
        int moves = 0;
        while (player.scene.board.session!.NextMove() is { } move && moves < 100)
        {
            if (move.kind == MoveKind.Turn) player.scene.board.Tap(move.x, move.y);
            else player.scene.board.Drop(move.x, move.y, move.toX, move.toY);
            player.host.RunFor(0.4f);
            moves++;
        }

        player.host.RunFor(1.5f);
        return moves;
    }
}
