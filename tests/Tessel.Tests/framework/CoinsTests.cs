/*
 * Drives the coin award path in a headless engine and in a network scene, checking the award
 * event, the coins in flight, the messages queued for the server and what the counter shows. Build
 * makes the fixture for the visual tests: one game manager holding the balance, one coins manager,
 * a spawn centre and a destination. The balance lives in the game manager's coin_gem, so tests
 * change that field and read it back through the coins manager. The two tests about requests use
 * NetScene instead and inspect its send list without running frames. Simulated time passes only
 * when a test steps or runs the host, so checks placed right after a call see its immediate
 * effect.
 */
using System.Numerics;
using GameTemplate.Scripts;
using NetCore;
using Tessel.Platform;
using Tessel.Platform.Animation;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;
using Tessel.Services;
using Tessel.Tests.Net;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

/// <summary>The coin balance, its flight of coins, the counter and the button that needs coins, in a headless host.</summary>
public sealed class CoinsTests : SceneTest
{
    private static readonly Vector2 Centre = new(100, 200);
    private static readonly Vector2 Destination = new(300, 600);

    private sealed class CoinScene
    {
        /// <summary>
        /// These references stay null until the load callback in Build fills them, so a scene is
        /// usable only once Build has returned it.
        /// </summary>
        public GameManager game = null!;
        public CoinsManager coins = null!;
        public GameObject centre = null!;
        public int awarded;
    }

    /// <summary>
    /// Runs one frame before returning, so a test starts from a scene that has already been
    /// stepped. The balance is written before the coins manager is added, and each raising of the
    /// award event adds one to awarded.
    /// </summary>
    private static CoinScene Build(HeadlessHost host, bool withTemplate = true, int balance = 0)
    {
        var made = new CoinScene();
        host.Load(engine =>
        {
            GameObject canvas = Canvas.Create(engine).gameObject;
            GameObject managers = engine.CreateObject("Managers");
            made.game = managers.AddComponent<TransportOnlyGameManager>();
            made.game.coin_gem = balance;
            made.coins = managers.AddComponent<CoinsManager>();
            made.centre = engine.CreateObject("SpawnCentre", canvas);
            made.centre.transform.position = Centre;
            GameObject destination = engine.CreateObject("Counter", canvas);
            destination.transform.position = Destination;
            made.coins.spawnPositionCenter = made.centre;
            made.coins.destinationPosition = destination;
            // The radius of 40 around Centre is the disc that the award test measures its coins
            // against.
            made.coins.spawnRadius = 40;
            // With no template assigned an award has nothing to fly, which lets a test look at the
            // event alone.
            if (withTemplate)
            {
                made.coins.coinTemplate = new ObjectTemplate("Coin", (e, parent) => e.CreateObject("Coin", parent));
            }
            made.coins.OnCoinsAwarded.AddListener(() => made.awarded++);
        });
        host.Step();
        return made;
    }

    /// <summary>
    /// 100 is cut to 20 coins and 5 gives one coin each, while a charge of 50 and an award of
    /// nothing fly none. The event is still raised exactly once in each case.
    /// </summary>
    [Theory]
    [InlineData(100, 20)]
    [InlineData(5, 5)]
    [InlineData(-50, 0)]
    [InlineData(0, 0)]
    public void An_award_flies_at_most_20_coins_from_the_disc_to_the_counter_and_raises_the_event_at_once(int amount, int flying)
    {
        using var host = new HeadlessHost();
        CoinScene scene = Build(host);

        scene.coins.AwardCoins(amount);

        Assert.Equal(1, scene.awarded);
        Assert.Equal(flying, scene.centre.children.Count);
        // No frame has run since the award, so these are the spawn positions. The extra 0.001
        // absorbs float rounding for a coin on the rim.
        foreach (GameObject coin in scene.centre.children)
        {
            Assert.True(Vector2.Distance(coin.transform.position, Centre) <= 40.001f, $"{coin.transform.position} is outside the disc");
        }

        // A copy is needed because landed coins leave the centre's children, and the test still
        // has to ask each of them whether it is alive.
        var coins = scene.centre.children.ToList();
        // They leave one after another and each flies for a second and a half.
        host.RunFor(CoinsManager.FlightDuration + ((flying - 1) * CoinsManager.Stagger) - 0.05f);
        // Coin n leaves n - 1 staggers after the first, so 20 coins finish 19 staggers after a
        // single flight would. The run above stops 0.05 s short of that, when even the last coin
        // is within one unit of the counter. With no coins the check passes on an empty list.
        Assert.All(coins, c => Assert.True(Vector2.Distance(c.transform.position, Destination) < 1f, $"{c.transform.position} has not arrived"));
        // These 0.1 s cross the last landing, after which the coins must be destroyed and not just
        // detached.
        host.RunFor(0.1f);
        Assert.Empty(scene.centre.children);
        Assert.All(coins, c => Assert.False(c.isAlive));
        Assert.Equal(1, scene.awarded);
    }

    [Theory]
    [InlineData(100, "/gem/add", """{"gem":100,"uuid":"u1"}""")]
    [InlineData(-50, "/gem/cost", """{"gem":50,"uuid":"u1"}""")]
    [InlineData(0, null, null)]
    public void An_award_asks_the_server_to_add_a_charge_to_spend_and_nothing_asks_for_nothing(int amount, string? path, string? payload)
    {
        ProtocolSettings settings = TestSettings.Fixed(masterUrl: "http://127.0.0.1:9");
        using var net = new NetScene(settings, useAes: true, new FixedReachability(false));
        CoinsManager coins = null!;
        net.Engine.Build(() => coins = net.Engine.CreateObject("Coins").AddComponent<CoinsManager>());
        int awarded = 0;
        coins.OnCoinsAwarded.AddListener(() => awarded++);
        // The user is set before the award, because an award made without one only waits in the
        // outbox and queues no message.
        net.Manager.mUid = "u1";
        net.Manager.mToken = "t1";

        coins.AwardCoins(amount);

        Assert.Equal(1, awarded);
        // Only awards count as pending: 100 leaves 100 waiting, while a charge of 50 leaves 0.
        Assert.Equal(Math.Max(0, amount), coins.pendingCoins);
        // An amount of 0 raises the event but must queue no message at all.
        if (path is null)
        {
            Assert.Empty(net.Manager.mSendList);
            return;
        }
        SendMsg sent = Assert.Single(net.Manager.mSendList);
        Assert.Equal(settings.MasterUrl + path, sent.URL);
        // The sign picks the path and the payload carries the size, so -50 goes to /gem/cost as
        // 50. ShowParam holds the payload as readable JSON although AES is on.
        Assert.EndsWith("&sencryptdata=" + payload, sent.ShowParam, StringComparison.Ordinal);
        // Charges carry a key of 32 lowercase hexadecimal digits just as awards do.
        Assert.Matches("^[0-9a-f]{32}$", sent.idempotencyKey);
        // An award is sent with the key it keeps in the outbox.
        if (amount > 0)
        {
            Assert.Equal(Assert.Single(coins.outbox.waiting).key, sent.idempotencyKey);
        }
    }

    [Fact]
    public void An_award_before_the_login_waits_in_the_outbox_and_goes_with_the_login_under_its_key()
    {
        ProtocolSettings settings = TestSettings.Fixed(masterUrl: "http://127.0.0.1:9");
        using var net = new NetScene(settings, useAes: true, new FixedReachability(false));
        CoinsManager coins = null!;
        net.Engine.Build(() => coins = net.Engine.CreateObject("Coins").AddComponent<CoinsManager>());

        // No user yet: nothing leaves (an add without a user would be refused and lost).
        coins.AwardCoins(100);
        // The second award joins the first instead of replacing it, so 100 + 50 gives 150 pending,
        // while the balance itself stays at 0.
        coins.AwardCoins(50, AwardEntry.DailyGift);
        Assert.Empty(net.Manager.mSendList);
        Assert.Equal(150, coins.pendingCoins);
        Assert.Equal(0, coins.coins);
        Assert.All(coins.outbox.waiting, e => Assert.Null(e.account));

        // The user id and token must be in place before OnLogin, which puts that id on the waiting
        // entries and queues the oldest one.
        net.Manager.mUid = "u1";
        net.Manager.mToken = "t1";
        AwardDelivery.Instacne.OnLogin();

        // One at a time, oldest first, and the outbox now names the account they go to.
        SendMsg sent = Assert.Single(net.Manager.mSendList);
        Assert.Equal(coins.outbox.waiting[0].key, sent.idempotencyKey);
        Assert.All(coins.outbox.waiting, e => Assert.Equal("u1", e.account));
        // Queuing a message confirms nothing, so both awards still count as pending.
        Assert.Equal(150, coins.pendingCoins);
    }

    [Fact]
    public void Without_a_template_only_the_event_is_raised_and_coins_only_read_the_balance()
    {
        using var host = new HeadlessHost();
        CoinScene scene = Build(host, withTemplate: false, balance: 70);
        scene.coins.AwardCoins(100);
        Assert.Equal(1, scene.awarded);
        Assert.Empty(scene.centre.children);

        // The assignment is accepted but changes nothing, since the getter reads the game
        // manager's balance: 5 is written and 70 comes back.
        scene.coins.coins = 5;
        Assert.Equal(70, scene.coins.coins);
        // The object goes at once, without a frame in between. With no game manager left the
        // balance reads as 0 instead of throwing.
        Component.DestroyImmediate(scene.game.gameObject);
        Assert.Equal(0, scene.coins.coins);
    }

    [Fact]
    public void The_counter_shows_the_balance_at_start_without_the_animation_and_animates_a_change_once()
    {
        using var host = new HeadlessHost();
        var coinSprite = new Sprite("coin", new Vector2(8, 8), _ => { }, Vector4.Zero);
        GameManager game = null!;
        Text label = null!;
        Image picture = null!;
        Animator animator = null!;
        host.Load(engine =>
        {
            GameObject canvas = Canvas.Create(engine).gameObject;
            GameObject managers = engine.CreateObject("Managers");
            game = managers.AddComponent<TransportOnlyGameManager>();
            game.coin_gem = 120;
            managers.AddComponent<CoinsManager>();
            managers.AddComponent<ThemeManager>().coinSprite = coinSprite;
            GameObject counter = engine.CreateObject("Counter", canvas);
            animator = counter.AddComponent<Animator>();
            animator.AddState("Idle");
            animator.AddState(CoinsDisplayerScript.NewCoinState, new AnimationClip("NewCoin", 0.3f, (_, _) => { }));
            label = engine.CreateObject("Amount", counter).AddComponent<Text>();
            picture = engine.CreateObject("Coin", counter).AddComponent<Image>();
            // Added last, once the animator, text and image exist. The test hands it none of them,
            // so it has to find them on the counter and its children.
            counter.AddComponent<CoinsDisplayerScript>();
        });
        host.Step();
        Assert.Equal("120", label.text);
        Assert.Same(coinSprite, picture.sprite);
        Assert.Equal("Idle", animator.currentStateName);

        // The balance is changed directly, with no award and no flying coins, so a single frame is
        // enough to show 220 and enter the new coin state.
        game.coin_gem = 220;
        host.Step();
        Assert.Equal("220", label.text);
        Assert.Equal("NewCoin", animator.currentStateName);

        // Put back to Idle by hand, the animator must stay there for half a second while the
        // balance remains 220. A counter that animated on every frame would leave Idle again.
        animator.Play("Idle");
        host.RunFor(0.5f);
        Assert.Equal("Idle", animator.currentStateName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_coins_fly_the_counter_holds_them_back_and_counts_up_as_they_land_to_the_confirmed_balance(bool confirmed)
    {
        using var host = new HeadlessHost();
        CoinScene scene = Build(host, balance: 200);
        Text label = null!;
        Text gain = null!;
        Animator animator = null!;
        host.engine.Build(() =>
        {
            GameObject counter = host.Find("Canvas/Counter");
            animator = counter.AddComponent<Animator>();
            animator.defaultState = animator.AddState("Idle");
            // The clip lasts 0.01 s, less than a frame of 1/60 s, and leads back to Idle, so one
            // landing's pulse is over before later coins need their own.
            animator.AddState(CoinsDisplayerScript.NewCoinState, new AnimationClip("NewCoin", 0.01f, (_, _) => { })).next = animator.GetState("Idle");
            label = host.engine.CreateObject("Amount", counter).AddComponent<Text>();
            gain = host.engine.CreateObject("Gain", host.Find("Canvas")).AddComponent<Text>();
            // The gain text sits under the canvas and not under the counter, and is assigned
            // explicitly.
            counter.AddComponent<CoinsDisplayerScript>().gainText = gain;
        });
        host.Step();
        Assert.Equal("200", label.text);

        scene.coins.AwardCoins(100);
        var shown = new List<string>();
        int pulses = 0;
        for (float t = 0; t < CoinsManager.LongestFlight + 1.5f; t += 1 / 60f)
        {
            host.Step(1 / 60f);
            // The server's reply comes a moment after the award, long before the first coin lands.
            if (confirmed && t > 0.05f && scene.coins.outbox.waiting.Count > 0)
            {
                // The balance rises and the entry leaves the outbox between two frames, so no
                // frame sees only one of the changes. Balance plus pending is 200 + 100 before and
                // 300 + 0 after, which keeps the counter from jumping or counting the award twice.
                // The check on the waiting count makes this happen once.
                scene.game.coin_gem = 300;
                scene.coins.outbox.Remove(scene.coins.outbox.waiting[0]);
            }
            // Only changes of the text are recorded, so the list can be compared with the exact
            // sequence of steps.
            if (shown.Count == 0 || shown[^1] != label.text) shown.Add(label.text);
            // Counts frames seen in the new coin state, not landings, which is why the final check
            // asks for at least 10 and not for exactly 20.
            if (animator.currentStateName == CoinsDisplayerScript.NewCoinState) pulses++;
            // Until just before the first landing the counter must hold at 200 and the gain at
            // +100, even when the confirmed balance is already 300.
            if (t < CoinsManager.FlightDuration - 0.05f)
            {
                Assert.Equal("200", label.text);
                Assert.Equal("+100", gain.text);
                Assert.True(gain.gameObject.activeSelf);
            }
        }

        Assert.False(gain.gameObject.activeSelf);
        // One step for each of the 20 coins, 5 coins' worth each, never down; an award the server has not confirmed
        // yet counts the same (it waits in the outbox, marked as pending, and is never spendable).
        Assert.Equal(Enumerable.Range(0, 21).Select(i => (200 + (5 * i)).ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
        Assert.True(pulses >= 10, $"{pulses} pulses");
        // The counter ends at 300 either way, but only a confirmed award is in the balance.
        // Unconfirmed, 100 stays pending and 200 is all there is to spend.
        Assert.Equal(confirmed ? 0 : 100, scene.coins.pendingCoins);
        Assert.Equal(confirmed ? 300 : 200, scene.coins.coins);
    }

    [Theory]
    [InlineData(49)]
    [InlineData(50)]
    public void A_button_that_costs_coins_stays_tappable_and_without_a_server_its_action_is_free(int balance)
    {
        using var host = new HeadlessHost();
        Build(host, balance: balance);
        GameObject buttonObject = null!;
        host.engine.Build(() =>
        {
            buttonObject = host.engine.CreateObject("Hint", host.Find("Canvas"));
            // The object is switched off while its components are added and switched on after the
            // build, so it becomes active with the button already beside the script.
            buttonObject.SetActive(false);
            buttonObject.AddComponent<Button>();
            buttonObject.AddComponent<RequiresCoinsButtonScript>();
        });
        buttonObject.SetActive(true);
        var cost = buttonObject.GetComponent<RequiresCoinsButtonScript>()!;
        int paid = 0, shortOfCoins = 0;
        cost.onPaid.AddListener(() => paid++);
        cost.onShortOfCoins.AddListener(() => shortOfCoins++);

        // No frame runs between the tap and the checks, so without a server onPaid is raised
        // within Tap itself and no charge is left open. Both balances must give the same result.
        cost.Tap();

        Assert.True(buttonObject.GetComponent<Button>()!.interactable);
        Assert.Equal((1, 0), (paid, shortOfCoins));
        Assert.False(cost.charging);
    }
}
