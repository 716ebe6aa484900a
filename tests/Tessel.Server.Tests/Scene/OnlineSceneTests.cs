using Tessel.Platform.Scene;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Scene;

/// <summary>The whole game against the real reference server: login, shop, payment page and the award it brings.</summary>
public sealed class OnlineSceneTests : SceneTest
{
    [Fact]
    public async Task A_first_completion_adds_its_coins_on_the_server_and_on_the_counter_with_a_flight()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false, new GameRules { StartingGems = 200 });
        using var player = new OnlinePlayer(server);
        // The balance must have arrived before the screen opens: the user id is read straight
        // after, and the 300 expected below is 200 plus the 100 of the award.
        await player.Until(() => player.TextAt("Canvas/Overlay/CoinBar/Counter/Count") == "200", "the login and the starting balance");
        string uid = NetCore.HttpManager.Instance!.mUid!;

        Tessel.Scene.StartScreenScript.Open(player.scene, new Tessel.Scene.StartScreen(Tessel.Scene.StartScreenKind.LevelComplete, 0, 4));
        await player.Until(() => player.host.engine.FindObjectsOfType<Tessel.Platform.UI.Image>().Any(i => i.gameObject.name == "FlyingCoin"), "the coin flight");
        await player.Until(() => player.TextAt("Canvas/Overlay/CoinBar/Counter/Count") == "300", "the award on the counter");
        (long balance, _) = await Ledger.ReadAsync(server.Server, uid);
        // Reads the server's own ledger, since the counter alone could show 300 from a sum the
        // game made locally.
        Assert.Equal(300, balance);

        // The last coin lands a second and a half after it left, and the coins are gone.
        player.host.RunFor(GameTemplate.Scripts.CoinsManager.LongestFlight + 0.1f);
        Assert.DoesNotContain(player.host.engine.FindObjectsOfType<Tessel.Platform.UI.Image>(), i => i.gameObject.name == "FlyingCoin");
    }

    [Fact]
    public async Task First_completion_coins_start_spread_round_the_stars_row_over_the_panel_and_the_counter_counts_up_as_they_land()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false, new GameRules { StartingGems = 200 });
        using var player = new OnlinePlayer(server);
        const string Count = "Canvas/Overlay/CoinBar/Counter/Count";
        await player.Until(() => player.TextAt(Count) == "200", "the login and the starting balance");

        Tessel.Scene.StartScreenScript.Open(player.scene, new Tessel.Scene.StartScreen(Tessel.Scene.StartScreenKind.LevelComplete, 0, 4));
        // Recognises a coin by its object's name, so renaming the flying objects breaks the coin
        // checks in this class.
        static bool IsCoin(Tessel.Platform.Hosting.DrawRecord d) => d.source is Tessel.Platform.UI.Image i && i.gameObject.name == "FlyingCoin";
        await player.Until(() => player.host.engine.FindObjectsOfType<Tessel.Platform.UI.Image>().Any(i => i.gameObject.name == "FlyingCoin"), "the coin flight");

        // The first frame that draws them.
        var frame = player.host.Render();
        var first = frame.items.Where(IsCoin).ToList();
        // Besides fixing the size of the flight, this keeps the distance check on these coins from
        // passing on an empty list.
        Assert.Equal(20, first.Count);

        // Where the stars row sits once the panel has grown to its full size.
        var coins = player.scene.coins;
        player.host.RunFor(0.4f);
        var starsRow = player.host.Find("Canvas/LevelComplete/Panel/Stars").transform;
        // The centre is only meaningful at full scale: while the panel is still growing, the stars
        // row sits somewhere else and the distances below would be measured from the wrong point.
        Assert.Equal(System.Numerics.Vector3.One, player.host.Find("Canvas/LevelComplete/Panel").transform.localScale);
        var centre = starsRow.position;
        Assert.True(player.Sees("+100"), "the award's amount shows by the counter");
        var grown = player.host.Render();
        // Takes the highest draw order of any graphic below the LevelComplete object, so that a
        // coin has to beat the topmost one and not just the panel's background.
        int panelTop = grown.items.Where(d => d.source is Tessel.Platform.UI.Graphic g && g.gameObject.path.StartsWith("Canvas/LevelComplete/", StringComparison.Ordinal)).Max(d => d.order);
        Assert.All(grown.items.Where(IsCoin), c => Assert.True(c.order > panelTop, "coins draw over the panel"));
        // One frame of flight has moved the leading coin a few units already.
        float slack = 0.05f * System.Numerics.Vector2.Distance(centre, coins.destinationPosition!.transform.position);
        // The allowance is 5% of the way from the stars row to the counter: with 600 units between
        // them, a coin may lie 30 units outside the spawn radius.
        Assert.All(first, c => Assert.True(System.Numerics.Vector2.Distance(c.center, centre) <= coins.spawnRadius + slack,
            $"a coin at {c.center}, {System.Numerics.Vector2.Distance(c.center, centre)} from the stars row at {centre}"));
        // The widest gap between any two coins; coins stacked on one point would give 0.
        float spread = first.Max(a => first.Max(b => System.Numerics.Vector2.Distance(a.center, b.center)));
        Assert.True(spread > coins.spawnRadius / 2f, $"the coins start spread out, not stacked (widest gap {spread})");

        // The number holds until coins land, then climbs with them to the new balance; the counter pulses.
        var animator = player.host.Find("Canvas/Overlay/CoinBar/Counter").GetComponent<Tessel.Platform.Animation.Animator>()!;
        var shown = new List<string> { player.TextAt(Count) };
        bool pulsed = false;
        // 150 steps of 1/60 s make 2.5 s of game time, enough for coins that fly for up to about a
        // second and a half.
        for (int i = 0; i < 150; i++)
        {
            player.host.Step(1f / 60f);
            // Gives real time to the server exchange, which does not run on the stepped game
            // clock.
            await Task.Delay(1);
            // Adds a text only when it differs from the last one, so a number that holds for ten
            // frames counts once.
            if (shown[^1] != player.TextAt(Count)) shown.Add(player.TextAt(Count));
            // Latched, because the animator may have left the state again by the time the loop
            // ends.
            pulsed |= animator.currentStateName == "NewCoin";
        }

        Assert.Equal("200", shown[0]);
        Assert.Equal("300", shown[^1]);
        // A single jump from 200 to 300 would leave just two entries.
        Assert.True(shown.Count > 5, $"counted up in steps: {string.Join(", ", shown)}");
        Assert.True(pulsed, "the counter played NewCoin");
    }

    [Fact]
    public async Task The_identifier_label_overlaps_nothing_on_any_screen()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: false, new GameRules { StartingGems = 200 });
        using var player = new OnlinePlayer(server);
        await player.Until(() => player.TextAt("Canvas/Overlay/ID").Length > 3, "the login");
        var screens = new[]
        {
            new Tessel.Scene.StartScreen(Tessel.Scene.StartScreenKind.Menu),
            new Tessel.Scene.StartScreen(Tessel.Scene.StartScreenKind.Collections),
            new Tessel.Scene.StartScreen(Tessel.Scene.StartScreenKind.Levels, 2),
            new Tessel.Scene.StartScreen(Tessel.Scene.StartScreenKind.Game, 2, 80),
            new Tessel.Scene.StartScreen(Tessel.Scene.StartScreenKind.Settings),
        };
        foreach (var screen in screens)
        {
            Tessel.Scene.StartScreenScript.Open(player.scene, screen);
            player.host.RunFor(0.6f);
            var frame = player.host.Render();
            // Single also demands that the label is drawn and visible exactly once on this screen.
            var id = frame.items.Single(d => d.isVisible && d.source is Tessel.Platform.UI.Text t && t.gameObject.path == "Canvas/Overlay/ID");
            var canvas = player.host.Find("Canvas").transform.worldBounds;
            // Backdrops, screen fills and dim layers span the canvas; everything else must keep clear of the label.
            foreach (var d in frame.items)
            {
                // The label itself is recognised by its draw order. The width limit passes over
                // full-width layers: on a canvas 1000 units wide, anything 900 or wider is
                // skipped.
                if (!d.isVisible || d.order == id.order || d.visibleBounds.width >= canvas.width * 0.9f) continue;
                var overlap = d.visibleBounds.Intersect(id.visibleBounds);
                // Both directions must exceed half a unit, so edges that touch or round into each
                // other pass: an overlap 30 wide and 0.2 high is accepted.
                Assert.False(overlap.width > 0.5f && overlap.height > 0.5f, $"{screen.kind}: {d} overlaps the identifier label at {id.visibleBounds}");
            }
        }
    }

    [Fact]
    public async Task The_game_logs_in_lists_the_shop_opens_the_payment_page_and_shows_a_payment_as_an_award()
    {
        await using RunningServer server = await RunningServer.StartAsync(useAes: true, new GameRules { StartingGems = 200 });
        using var player = new OnlinePlayer(server);

        await player.Until(() => player.TextAt("Canvas/Overlay/ID").StartsWith("ID:", StringComparison.Ordinal)
            && player.TextAt("Canvas/Overlay/ID").Length > 3, "the login");
        string uid = player.TextAt("Canvas/Overlay/ID")["ID:".Length..];
        Assert.Equal(uid, NetCore.HttpManager.Instance!.mUid);
        await player.Until(() => player.TextAt("Canvas/Overlay/CoinBar/Counter/Count") == "200", "the starting balance on the counter");

        player.TapText("Shop");
        await player.Until(() => player.Sees("0.99$"), "the goods list");
        foreach (string price in new[] { "0.99$", "4.99$", "9.99$", "19.99$", "49.99$" })
        {
            Assert.True(player.Sees(price), price);
        }
        Assert.True(player.Sees("60") && player.Sees("4000"));
        Assert.Equal("200", player.TextAt("Canvas/Shop/Panel/Balance/Gems"));

        // Redrawing the rows again must not stack a second handler on a buy button.
        player.TapText("Shop");
        player.host.RunFor(0.5f);
        player.TapText("0.99$");
        Uri page = Assert.Single(player.browser.opened);
        Assert.Equal(server.Settings.PaySiteOrMaster.TrimEnd('/') + "/pay-wap.html?roleid=" + Uri.EscapeDataString(uid) + "&goods=1", page.ToString());

        using var payer = new SandboxPayer(server.BaseAddress);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await payer.PayAsync(uid, 1)).StatusCode);
        GameObject award = player.host.Find("Canvas/Award");
        await player.Until(() => award.activeSelf, "the award popup", withinMs: 30000);
        player.host.RunFor(0.4f);
        Assert.True(player.Sees("Congratulations on successfully recharging and getting the following items"));
        Assert.Equal("60", player.TextAt("Canvas/Award/Panel/Items/AwardItem/Face/NumBg/Num"));
        // Legible at 1x: a coin at least 40 units across and the amount at 16 units, with text-grade contrast on its chip.
        var frame = player.host.Render();
        var amount = frame.items.Single(i => i.isVisible && i.source is Component c && c.gameObject == player.host.Find("Canvas/Award/Panel/Items/AwardItem/Face/NumBg/Num"));
        var chip = frame.items.Single(i => i.isVisible && i.source is Component c && c.gameObject == player.host.Find("Canvas/Award/Panel/Items/AwardItem/Face/NumBg"));
        var coin = frame.items.Single(i => i.isVisible && i.source is Component c && c.gameObject == player.host.Find("Canvas/Award/Panel/Items/AwardItem/Face/Icon"));
        float amountSize = amount.fontSize * amount.transform.M22;
        Assert.True(amountSize >= 16, $"the amount is {amountSize} units");
        Assert.True(coin.bounds.width >= 40, $"the coin is {coin.bounds.width} units");
        Assert.True(Contrast(amount.color, chip.color) >= 4.5, $"contrast {Contrast(amount.color, chip.color):0.0}:1");
        Assert.Equal("260", player.TextAt("Canvas/Shop/Panel/Balance/Gems"));

        player.TapText("OK");
        Assert.False(award.activeSelf);

        // Back (Escape) closes the shop before it would ask about leaving the game.
        GameObject shop = player.host.Find("Canvas/Shop");
        player.scene.flow.Back();
        Assert.False(shop.activeSelf);
        Assert.False(player.host.Find("Canvas/QuitConfirm").activeSelf);
    }

    // The contrast ratio of two colours as text legibility guidelines define it, from their relative luminance.
    private static double Contrast(Tessel.Platform.Graphics.Color a, Tessel.Platform.Graphics.Color b)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double Luminance(Tessel.Platform.Graphics.Color c) => (0.2126 * Channel(c.r)) + (0.7152 * Channel(c.g)) + (0.0722 * Channel(c.b));
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
