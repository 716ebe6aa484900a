/*
 * Follows coin awards from the moment they are earned, through the outbox kept in the preferences
 * file, to their delivery over HTTP. The storage tests run a headless scene on a temporary folder,
 * then open a second store on that folder to see what really reached the disk. The delivery tests
 * run a network scene, in most cases against a loopback server that scripts the replies and
 * records the requests. An award's key ties the stages together: it is read while the entry waits
 * and looked for later in the file or the request headers.
 */
using System.Text.Json.Nodes;
using GameTemplate.Scripts;
using Microsoft.AspNetCore.Http;
using NetCore;
using Tessel.Platform.Hosting;
using Tessel.Platform.Logging;
using Tessel.Platform.Scene;
using Tessel.Platform.Storage;
using Tessel.Platform.UI;
using Tessel.Services;
using Tessel.Tests.Net;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

/// <summary>The award outbox on a real preferences file and its delivery against a real HTTP server.</summary>
public sealed class AwardOutboxTests : SceneTest, IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case starts with an empty folder
    /// and none sees another's preferences file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-outbox-").FullName;

    public void Dispose()
    {
        // Failing to delete the folder must not turn a passed test into a failed one, so an
        // IOException is swallowed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    // What the preferences store itself logs in the scenes below.
    private readonly TestLogSink prefsLog = new();

    /// <summary>
    /// Opens the store on the shared folder and builds a coins manager and a gift card on it.
    /// Whatever the scene should find in the file must be written before this call. The caller owns
    /// the host and disposes it.
    /// </summary>
    private (HeadlessHost host, CoinsManager coins, DailyAwardScript gift, JsonFilePreferences prefs) GiftScene()
    {
        var prefs = new JsonFilePreferences(folder, new Log().AddSink(prefsLog));
        var host = new HeadlessHost(prefs);
        CoinsManager coins = null!;
        DailyAwardScript gift = null!;
        host.Load(engine =>
        {
            coins = engine.CreateObject("Coins").AddComponent<CoinsManager>();
            GameObject card = engine.CreateObject("Gift");
            card.AddComponent<Button>();
            gift = card.AddComponent<DailyAwardScript>();
            gift.coinsToGrant = 50;
            gift.remainintTimeText = engine.CreateObject("Time", card).AddComponent<Text>();
        });
        host.Step();
        return (host, coins, gift, prefs);
    }

    [Fact]
    public void A_gift_whose_write_fails_is_not_taken_and_the_next_tap_that_can_be_written_is()
    {
        var (host, coins, gift, prefs) = GiftScene();
        using var _ = host;
        // Kept to compare with after the failed tap; the test needs no knowledge of what a fresh
        // store returns here.
        string before = prefs.GetString(PrefsKeys.Player.LastDailyAward);
        int awarded = 0;
        coins.OnCoinsAwarded.AddListener(() => awarded++);

        // A folder where the temporary file should go makes every write fail, even for root.
        Directory.CreateDirectory(prefs.tempPath);
        gift.OnClick();
        host.Step();
        // The failed tap must leave no trace: no entry, no event, the old date. The button stays
        // usable too, so the player can tap again.
        Assert.Empty(coins.outbox.waiting);
        Assert.Equal(0, awarded);
        Assert.Equal(before, prefs.GetString(PrefsKeys.Player.LastDailyAward));
        Assert.True(gift.button!.interactable);
        Assert.Equal(DailyAwardScript.CollectText, gift.remainintTimeText!.text);
        Assert.Contains(host.logSink.entries, e => e.level == LogLevel.Warning && e.message.Contains("daily gift could not be stored", StringComparison.Ordinal));

        Directory.Delete(prefs.tempPath);
        // Read before the tap, so the stored date is compared with the moment of tapping and not
        // with the time after the step.
        DateTime tapped = host.clock.UtcNow;
        gift.OnClick();
        host.Step();
        Assert.Equal(1, awarded);
        // Exactly one entry also shows that the failed tap did not leave an award behind to be
        // added later.
        AwardEntry entry = Assert.Single(coins.outbox.waiting);
        Assert.Equal((50, AwardEntry.DailyGift), (entry.amount, entry.reason));
        Assert.False(gift.button.interactable);

        // Both in the file already, written together: the gift used up and its award waiting.
        var stored = new JsonFilePreferences(folder, new Log());
        Assert.Equal(DailyAwardScript.FormatDate(tapped), stored.GetString(PrefsKeys.Player.LastDailyAward));
        Assert.Contains(entry.key, stored.GetString(PrefsKeys.Player.AwardOutbox), StringComparison.Ordinal);
    }

    /// <summary>
    /// Two readable entries, one naming a server and an account and one with null for both. Both
    /// must survive in the cases below, so null is a valid value for either.
    /// </summary>
    private const string Good1 = """{"key":"k1","amount":100,"reason":"first-completion","server":"embedded","account":"u1"}""";
    private const string Good2 = """{"key":"k2","amount":50,"reason":"daily-gift","server":null,"account":null}""";

    [Theory]
    // A text cut short: the entries before the cut stay, the rest is kept aside.
    [InlineData("[" + Good1 + "," + Good2 + ",{\"key\":\"k3\",\"amo", new[] { "k1", "k2" }, "{\"key\":\"k3\",\"amo")]
    // A wrong-typed entry, one of another kind altogether, and entries missing a member: each costs only itself.
    [InlineData("[" + Good1 + ",{\"key\":\"k3\",\"amount\":\"lots\"}," + Good2 + "]", new[] { "k1", "k2" }, "{\"key\":\"k3\",\"amount\":\"lots\"}")]
    [InlineData("[7," + Good1 + "," + Good2 + "]", new[] { "k1", "k2" }, "7")]
    [InlineData("[" + Good1 + ",{\"amount\":100}," + Good2 + "]", new[] { "k1", "k2" }, "{\"amount\":100}")]
    [InlineData("[" + Good1 + "," + Good2 + ",{\"key\":\"k3\"}]", new[] { "k1", "k2" }, "{\"key\":\"k3\"}")]
    // Not a list at all: kept aside whole.
    [InlineData("{\"key\":\"k1\"}", new string[0], "{\"key\":\"k1\"}")]
    public void A_damaged_outbox_entry_is_set_aside_alone_with_a_warning_and_every_other_entry_and_the_progress_stay(string text, string[] kept, string setAside)
    {
        // The store is closed at the end of the block, before the scene opens the same folder.
        // There is no explicit save, so the test relies on the values being in the file by then.
        using (var prefs = new JsonFilePreferences(folder, new Log()))
        {
            prefs.SetString(PrefsKeys.Player.AwardOutbox, text);
            // Stands for the player's progress: a damaged outbox must not cost the other values in
            // the file.
            prefs.SetInt(PrefsKeys.Levels.StateKey(0, 0), 2);
        }
        var (host, coins, _, prefs2) = GiftScene();
        using var _ = host;
        // The sequences are compared in order, so the good entries must also keep their places
        // around the damaged one.
        Assert.Equal(kept, coins.outbox.waiting.Select(e => e.key));
        Assert.Equal(2, prefs2.GetInt(PrefsKeys.Levels.StateKey(0, 0)));
        // The unreadable text is stored as a string inside a JSON array. That way even a fragment
        // that is not valid JSON, such as the entry cut short, can be kept character for
        // character.
        Assert.Equal([setAside], JsonNode.Parse(prefs2.GetString(PrefsKeys.Player.AwardOutboxUnreadable))!.AsArray().Select(n => (string)n!));
        Assert.Contains(host.logSink.entries, e => e.level == LogLevel.Warning && e.message.Contains(PrefsKeys.Player.AwardOutboxUnreadable, StringComparison.Ordinal));

        // On disk too: the next start reads the good entries and sets nothing more aside.
        var reopened = new JsonFilePreferences(folder, new Log());
        Assert.Equal(kept, new AwardOutbox(reopened, new Log()).waiting.Select(e => e.key));
        // Still one: reading the repaired outbox again must not set the same text aside a second
        // time.
        Assert.Single(JsonNode.Parse(reopened.GetString(PrefsKeys.Player.AwardOutboxUnreadable))!.AsArray());
    }

    [Fact]
    public void Pending_coins_show_but_cannot_be_spent()
    {
        using var net = new NetScene(TestSettings.Fixed(useAes: false), addComponents: m => m.AddComponent<CoinsManager>());
        // Setting the user and token by hand gives the scene an account without a login request.
        net.Manager.mUid = "u1";
        net.Manager.mToken = "t1";
        CoinsManager coins = CoinsManager.instance!;
        coins.AwardCoins(100);
        // An award is pending until the server has confirmed it. It shows in pendingCoins, while
        // coins, which here decides what can be spent, stays at zero.
        Assert.Equal(100, coins.pendingCoins);
        Assert.Equal(0, coins.coins);

        Tessel.Scripts.RequiresCoinsButtonScript hint = null!;
        net.Engine.Build(() => hint = net.Engine.CreateObject("Hint").AddComponent<Tessel.Scripts.RequiresCoinsButtonScript>());
        int paid = 0, short_ = 0;
        hint.onPaid.AddListener(() => paid++);
        hint.onShortOfCoins.AddListener(() => short_++);
        hint.Tap();

        // The tap must end in the short-of-coins event despite the 100 pending coins. No cost
        // message may be queued either, so the refusal cannot depend on the server's answer.
        Assert.Equal((0, 1), (paid, short_));
        Assert.DoesNotContain(net.Manager.mSendList, m => m.URL == NetMap.CostGem);
    }

    /// <summary>
    /// Both refusals come with code 0 and differ only in their message, so the message alone
    /// decides between a new login and dropping the award.
    /// </summary>
    [Theory]
    [InlineData(AwardDelivery.SessionRefusal, true)]
    [InlineData("Invalid gem amount", false)]
    public async Task A_refused_award_logs_in_again_for_an_expired_session_and_is_dropped_with_a_warning_and_a_tip_otherwise(string message, bool sessionExpired)
    {
        await using LoopbackServer server = await LoopbackServer.StartAsync();
        ProtocolSettings settings = TestSettings.Fixed(useAes: false, masterUrl: server.BaseUrl);
        using var net = new NetScene(settings, addComponents: m => m.AddComponent<CoinsManager>());
        int adds = 0;
        // Only the first request is refused; later ones succeed. The counter is raised with
        // Interlocked because the handler runs on the server's threads and not on the test's.
        server.MapBody("/gem/add", () => NetTool.Codec.EncodeReplyBody(Interlocked.Increment(ref adds) == 1
            ? new JsonObject { ["code"] = 0, ["msg"] = message }.ToJsonString()
            : """{"code":1,"data":{"gem":300}}""", false));
        // The login reports 200 coins, so the 300 expected at the end is that balance with the
        // award of 100 added once.
        server.MapBody("/login", () => NetTool.Codec.EncodeReplyBody("""{"code":1,"data":{"uid":"u1","token":"t2","nickname":"n","gem":200}}""", false));
        var tips = new List<string>();
        net.Game.AddEventListener(EventID.PopuTips, args => tips.Add((string)args![0]));
        net.Manager.mUid = "u1";
        net.Manager.mToken = "t1";
        CoinsManager coins = CoinsManager.instance!;

        coins.AwardCoins(100);
        // The key has to be read now: once the award is delivered or dropped, its entry is gone
        // from the outbox.
        string key = Assert.Single(coins.outbox.waiting).key;
        // An empty outbox alone is not enough; the test also waits until no award is being sent,
        // so the list of requests is complete.
        await net.Until(() => coins.outbox.waiting.Count == 0 && AwardDelivery.Instacne.sending is null);

        // Requests to this one path are not part of the exchange under test and would upset the
        // exact sequences compared below.
        SeenRequest[] sent = [.. server.Requests.Where(r => r.Path != "/sync/payresult")];
        if (sessionExpired)
        {
            // Logged in again and sent once more, under the same key; nothing for the player to read.
            Assert.Equal(["/gem/add", "/login", "/gem/add"], sent.Select(r => r.Path));
            // The repeated key is what lets a server recognise the second request as the same
            // award and not a new one.
            Assert.Equal([key, key], sent.Where(r => r.Path == "/gem/add").Select(r => r.IdempotencyKey));
            Assert.Equal(300, net.Game.coin_gem);
            Assert.Empty(tips);
        }
        else
        {
            Assert.Equal(["/gem/add"], sent.Select(r => r.Path));
            // The player reads the server's own message, unchanged and once.
            Assert.Equal([message], tips);
            Assert.Contains(net.Log.entries, e => e.level == LogLevel.Warning
                && e.message == $"The server refused an award of 100 coins (first-completion): {message}; it is dropped");
        }
    }

    /// <summary>
    /// With a Retry-After header the wait is the number of seconds it gives; without one, delivery
    /// falls back to 5 seconds.
    /// </summary>
    [Theory]
    [InlineData("30", 30)]
    [InlineData(null, 5)]
    public async Task An_award_refused_with_429_stays_in_the_outbox_and_goes_again_under_its_key_once_the_wait_is_over(string? retryAfter, int waitSeconds)
    {
        await using LoopbackServer server = await LoopbackServer.StartAsync();
        ProtocolSettings settings = TestSettings.Fixed(useAes: false, masterUrl: server.BaseUrl);
        // The clock is moved by hand, so a wait of 30 seconds can be checked to within 100
        // milliseconds without spending that time.
        var clock = new Tessel.Platform.Services.ManualClock();
        using var net = new NetScene(settings, clock: clock, addComponents: m => m.AddComponent<CoinsManager>());
        int adds = 0;
        // This handler writes the response itself because the first reply needs a status code and,
        // in one case, a header.
        server.Map("/gem/add", async context =>
        {
            if (Interlocked.Increment(ref adds) == 1)
            {
                context.Response.StatusCode = 429;
                if (retryAfter is not null) context.Response.Headers.RetryAfter = retryAfter;
                await context.Response.WriteAsync("""{"code":0,"msg":"Too many requests"}""");
                return;
            }
            byte[] body = NetTool.Codec.EncodeReplyBody("""{"code":1,"data":{"gem":300}}""", false);
            await context.Response.Body.WriteAsync(body);
        });
        net.Manager.mUid = "u1";
        net.Manager.mToken = "t1";
        CoinsManager coins = CoinsManager.instance!;

        coins.AwardCoins(100);
        string key = Assert.Single(coins.outbox.waiting).key;
        // The clock may move only after the refusal has arrived. Advancing it earlier would spend
        // the time before the wait had begun.
        await net.Until(() => AwardDelivery.Instacne.holding);
        Assert.Equal(1, adds);

        // Not a second try at once, nor before the wait the server asked for.
        clock.Advance(TimeSpan.FromSeconds(waitSeconds) - TimeSpan.FromMilliseconds(100));
        // Gives delivery the chance to send too early, with the clock at 29.9 or 4.9 seconds; the
        // count must still be 1.
        net.Step(20);
        Assert.Equal(1, adds);
        Assert.Equal(key, Assert.Single(coins.outbox.waiting).key);
        Assert.Equal(100, coins.pendingCoins);

        // Completes the 30 or 5 seconds exactly, so the award must be due at the end of the wait
        // and not some time after it.
        clock.Advance(TimeSpan.FromMilliseconds(100));
        await net.Until(() => coins.outbox.waiting.Count == 0);
        Assert.Equal(2, adds);
        Assert.Equal([key, key], server.Requests.Where(r => r.Path == "/gem/add").Select(r => r.IdempotencyKey));
        Assert.Equal(300, net.Game.coin_gem);
    }

    // The same progress and award written twice, so the store's second copy holds them too.
    private void WriteProgressWithAnAward()
    {
        // The store is closed on return, so the caller can then overwrite the file without this
        // store still being open on it.
        using var prefs = new JsonFilePreferences(folder, new Log());
        prefs.SetInt(PrefsKeys.Levels.StateKey(0, 0), 2);
        prefs.SetInt(PrefsKeys.Levels.StarsKey(0, 0), 3);
        prefs.SetString(PrefsKeys.Player.AwardOutbox, "[" + Good1 + "]");
        prefs.SaveNow();
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("empty")]
    [InlineData("zeros")]
    public void A_damaged_preferences_file_is_restored_from_its_last_good_copy_with_progress_and_pending_coins(string damage)
    {
        WriteProgressWithAnAward();
        string file = Path.Combine(folder, JsonFilePreferences.DefaultFileName);
        byte[] good = File.ReadAllBytes(file);
        // Three kinds of damage: the first half only, no bytes at all, and a file of the right
        // length holding nothing but zeros, which a check of the size would not notice.
        byte[] damaged = damage switch
        {
            "cut" => good[..(good.Length / 2)],
            "empty" => [],
            _ => new byte[good.Length],
        };
        File.WriteAllBytes(file, damaged);

        var (host, coins, _, prefs) = GiftScene();
        using var _ = host;
        Assert.True(prefs.restoredFromBackup);
        // State and stars have different values, 2 and 3, so a mix-up of the two keys would show.
        Assert.Equal((2, 3), (prefs.GetInt(PrefsKeys.Levels.StateKey(0, 0)), prefs.GetInt(PrefsKeys.Levels.StarsKey(0, 0))));
        Assert.Equal(["k1"], coins.outbox.waiting.Select(e => e.key));
        // The damaged file is not thrown away: its bytes must be found unchanged in the copy set
        // aside.
        Assert.Equal(damaged, File.ReadAllBytes(prefs.corruptCopyPath!));
        Assert.Contains(prefsLog.entries, e => e.level == LogLevel.Warning && e.message.Contains("restored from " + prefs.backupPath, StringComparison.Ordinal));

        // The file itself is whole again once the store has written.
        prefs.SaveNow();
        var reopened = new JsonFilePreferences(folder, new Log());
        // A second start must read the main file directly; needing the backup again would mean the
        // repair had stayed in memory.
        Assert.False(reopened.restoredFromBackup);
        Assert.Equal(2, reopened.GetInt(PrefsKeys.Levels.StateKey(0, 0)));
    }

    [Fact]
    public void A_failed_write_keeps_the_first_completions_award_in_memory_and_the_next_write_that_succeeds_stores_it()
    {
        var prefs = new JsonFilePreferences(folder, new Log());
        using var host = new HeadlessHost(prefs);
        CoinsManager coins = null!;
        LevelsManagerScript store = null!;
        host.Load(engine =>
        {
            coins = engine.CreateObject("Coins").AddComponent<CoinsManager>();
            store = engine.CreateObject("Store").AddComponent<LevelsManagerScript>();
            // Gives collection 0 three levels, so the level 0 solved below exists.
            store.collections = [new Collection { name = "Easy", numLevels = 3 }];
        });
        host.Step();
        // The folder blocks the temporary file, as in the gift test, but only after the scene has
        // started, so the writes that fail are those from here on.
        Directory.CreateDirectory(prefs.tempPath);

        LevelsManagerScript.RecordSolve(0, 0, 2);
        host.Step();
        Assert.Equal(100, Assert.Single(coins.outbox.waiting).amount);
        // Unlike a failed gift, which is undone, a solve keeps its award in the outbox, marked as
        // unsaved until a write succeeds.
        Assert.True(coins.outbox.unsaved);
        Assert.StartsWith(LevelsManagerScript.NotSavedText, store.notSavedText);
        // A second store on the same folder shows that the file has not received the solve,
        // although the running scene has it.
        Assert.Equal(0, new JsonFilePreferences(folder, new Log()).GetInt(PrefsKeys.Levels.StateKey(0, 0)));

        // Space again: the store's own retry writes the solve and its award together.
        Directory.Delete(prefs.tempPath);
        // Runs the scene until the store's retry has written everything. The limit of 400 steps of
        // 0.02 seconds is 8 seconds of game time; if no retry comes, the loop ends and the checks
        // below fail instead of hanging.
        for (int i = 0; i < 400 && prefs.hasUnsavedChanges; i++) host.engine.Step(0.02f);
        host.Step();
        Assert.Null(store.notSavedText);
        Assert.False(coins.outbox.unsaved);
        var stored = new JsonFilePreferences(folder, new Log());
        Assert.Equal(2, stored.GetInt(PrefsKeys.Levels.StateKey(0, 0)));
        // Solve and award must both be in the file: a solve stored without its award would cost
        // the player the coins.
        Assert.Contains(coins.outbox.waiting[0].key, stored.GetString(PrefsKeys.Player.AwardOutbox), StringComparison.Ordinal);

        // The report that follows awards nothing more.
        store.OnLevelCompleted(0, 0, 2);
        // RecordSolve has already queued the award for this level, so reporting the same
        // completion must not add a second entry.
        Assert.Single(coins.outbox.waiting);
    }

    /// <summary>
    /// A name has an address and an application number, divided by a bar. It matches only with
    /// plain http, a loopback host, an explicit port, no path and the application number asked for.
    /// Each refused address breaks one of these rules or more, and the last two names hold no
    /// address at all.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:41234|530000", true)]
    [InlineData("http://localhost:41234|530000", true)]
    [InlineData("http://[::1]:41234|530000", true)]
    [InlineData("http://127.0.0.1:41234|530001", false)]
    [InlineData("http://127.0.0.1|530000", false)]
    [InlineData("https://127.0.0.1:41234|530000", false)]
    [InlineData("http://127.0.0.1:41234/game|530000", false)]
    [InlineData("http://example.com:5080|530000", false)]
    [InlineData("embedded", false)]
    [InlineData("server:0123456789abcdef0123456789abcdef", false)]
    public void An_earlier_versions_name_for_the_games_own_server_is_a_loopback_address_with_a_port_and_this_application(string name, bool embedded)
    {
        Assert.Equal(embedded, AwardDelivery.IsPortNamedEmbedded(name, "530000"));
    }

    [Fact]
    public async Task Awards_an_earlier_version_named_by_its_own_servers_port_go_to_the_games_own_server_at_the_next_login()
    {
        await using LoopbackServer server = await LoopbackServer.StartAsync();
        ProtocolSettings settings = TestSettings.Fixed(useAes: false, masterUrl: server.BaseUrl);
        server.MapBody("/login", () => NetTool.Codec.EncodeReplyBody("""{"code":1,"data":{"uid":"u1","token":"t1","nickname":"n","gem":200}}""", false));
        server.MapBody("/gem/add", () => NetTool.Codec.EncodeReplyBody("""{"code":1,"data":{"gem":300}}""", false));
        // The scene starts without a coins manager, because the outbox text must be in the
        // preferences before that component is created and reads it.
        using var net = new NetScene(settings);
        // Makes this run count its server as the game's own, which is where the award named by a
        // loopback port has to go.
        NetMap.embedded = true;
        net.Engine.prefs.SetString(PrefsKeys.Player.AwardOutbox, """
            [{"key":"old-port","amount":100,"reason":"first-completion","server":"http://127.0.0.1:39999|530000","account":"u1"},
             {"key":"elsewhere","amount":50,"reason":"daily-gift","server":"http://example.com:5080|530000","account":"u1"}]
            """);
        CoinsManager coins = null!;
        net.Engine.Build(() => coins = net.Engine.CreateObject("Coins").AddComponent<CoinsManager>());
        // Before the login both awards count, 100 + 50; afterwards the one for the other server no
        // longer does.
        Assert.Equal(150, coins.pendingCoins);

        // The login reply supplies user u1, the account both entries name, so only the server name
        // can separate them.
        LoginNet.Instacne.AutoLogin();
        // Waits for one entry and not for none, since the award for the other server has to stay.
        await net.Until(() => coins.outbox.waiting.Count == 1 && AwardDelivery.Instacne.sending is null);

        Assert.Equal(["old-port"], server.Requests.Where(r => r.Path == "/gem/add").Select(r => r.IdempotencyKey));
        Assert.Equal("elsewhere", coins.outbox.waiting[0].key);
        // The count says what this run can deliver: the other server's award is not counted in.
        Assert.Equal(0, coins.pendingCoins);
        // The two log messages report the two fates separately: one award taken over by this
        // server, and one worth 50 coins left waiting.
        Assert.Contains(net.Log.entries, e => e.message == "1 awards named by an earlier run's port go to the game's own server");
        Assert.Contains(net.Log.entries, e => e.message == "1 awards (50 coins) wait for another server or account");
    }
}
