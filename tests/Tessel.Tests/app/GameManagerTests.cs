/*
 * Exercises GameManager's event list, its save broadcast, its single-instance rule and its log
 * switch. xUnit makes a new instance of the class for each test, so the constructor gives every
 * test a new engine with one manager, and Dispose ends that engine. Most tests register handlers
 * under an EventID, broadcast, and compare what the handlers recorded. The log test starts a
 * second engine as well, because it needs a sink it can inspect.
 */
using Tessel.Platform;
using Tessel.Platform.Logging;

namespace Tessel.Tests.App;

public sealed class GameManagerTests : SceneTest, IDisposable
{
    private readonly Engine engine;
    private readonly GameManager manager;

    public GameManagerTests()
    {
        engine = TestGame.Start();
        // A readonly field cannot be assigned inside a lambda, so the component made during Build
        // passes through a local.
        GameManager made = null!;
        engine.Build(() => made = engine.CreateObject("Game").AddComponent<GameManager>());
        manager = made;
    }

    public void Dispose() => engine.Dispose();

    private sealed class Listener
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Null both before the first call and after a broadcast with null arguments, so read it
        /// together with Calls to tell the two apart.
        /// </summary>
        public object[]? Last;

        public void OnEvent(object[]? args)
        {
            Calls.Add("on");
            Last = args;
        }
    }

    [Fact]
    public void Broadcast_CallsHandlersInOrder_WithTheSameArguments()
    {
        var calls = new List<string>();
        object[] args = [200];
        object[]? seen1 = null;
        object[]? seen2 = null;
        manager.AddEventListener(EventID.OnLoginOver, a => { calls.Add("first"); seen1 = a; });
        manager.AddEventListener(EventID.OnLoginOver, a => { calls.Add("second"); seen2 = a; });

        manager.BroadcastEvent(EventID.OnLoginOver, args);

        Assert.Equal(["first", "second"], calls);
        // Handlers share one array instance, not copies, so a handler that wrote into it would
        // change what the next one sees.
        Assert.Same(args, seen1);
        Assert.Same(args, seen2);
    }

    [Theory]
    [InlineData(EventID.OnGetOpenOver)]
    [InlineData(EventID.PaySDK)]
    [InlineData(EventID.CostGem)]
    [InlineData(EventID.RefreshNetMask)]
    public void BroadcastWithoutListeners_DoesNothing(EventID id)
    {
        manager.BroadcastEvent(id, [1]);
        // Removal must also be harmless for an event that has no registrations; the lambda here
        // was never added.
        manager.ReMoveEventListener(id, _ => { });
        Assert.Equal(0, manager.ListenerCount(id));
    }

    [Fact]
    public void Removal_TakesOneEqualRegistration_EvenOfASeparatelyMadeHandler()
    {
        var listener = new Listener();
        manager.AddEventListener(EventID.PopuTips, listener.OnEvent);
        manager.AddEventListener(EventID.PopuTips, listener.OnEvent);

        manager.BroadcastEvent(EventID.PopuTips, ["a"]);
        Assert.Equal(2, listener.Calls.Count);

        // Delegates compare by target and method, so this new object equals both registrations.
        // Only one of them may go: the next broadcast takes the count from 2 to 3, where 4 would
        // mean none was removed and 2 that both were.
        manager.ReMoveEventListener(EventID.PopuTips, new Action<object[]?>(listener.OnEvent));
        manager.BroadcastEvent(EventID.PopuTips, ["b"]);
        Assert.Equal(3, listener.Calls.Count);

        manager.ReMoveEventListener(EventID.PopuTips, listener.OnEvent);
        Assert.Equal(0, manager.ListenerCount(EventID.PopuTips));
        manager.BroadcastEvent(EventID.PopuTips, ["c"]);
        Assert.Equal(3, listener.Calls.Count);
    }

    [Fact]
    public void RemovingAHandlerThatWasNeverAdded_ChangesNothing()
    {
        var listener = new Listener();
        manager.AddEventListener(EventID.GetAward, listener.OnEvent);
        // The method is the same but the target is another Listener, so the delegates are unequal
        // and the registration stays.
        manager.ReMoveEventListener(EventID.GetAward, new Listener().OnEvent);
        Assert.Equal(1, manager.ListenerCount(EventID.GetAward));
    }

    [Fact]
    public void ChangesDuringABroadcast_ShowFromTheNextOne()
    {
        var calls = new List<string>();
        Action<object[]?> late = _ => calls.Add("late");
        Action<object[]?> added = _ => calls.Add("added");
        // This handler edits the list while it is being broadcast. The running broadcast must
        // still reach "late", already removed, and must not reach "added".
        manager.AddEventListener(EventID.RefreshShop, _ =>
        {
            calls.Add("early");
            manager.ReMoveEventListener(EventID.RefreshShop, late);
            manager.AddEventListener(EventID.RefreshShop, added);
        });
        manager.AddEventListener(EventID.RefreshShop, late);

        manager.BroadcastEvent(EventID.RefreshShop, null);
        Assert.Equal(["early", "late"], calls);

        calls.Clear();
        // "early" runs again here and registers "added" a second time. That registration also
        // waits for the following broadcast, so "added" is expected once, not twice.
        manager.BroadcastEvent(EventID.RefreshShop, null);
        Assert.Equal(["early", "added"], calls);
    }

    [Fact]
    public void AFailingHandler_EndsTheBroadcast_AndTheErrorReachesTheCaller()
    {
        bool later = false;
        manager.AddEventListener(EventID.CostGem, _ => throw new InvalidOperationException("bad"));
        manager.AddEventListener(EventID.CostGem, _ => later = true);

        // Assert.Throws accepts only this exact type, so BroadcastEvent must let the handler's
        // exception through without wrapping it.
        Assert.Throws<InvalidOperationException>(() => manager.BroadcastEvent(EventID.CostGem, [-1]));
        Assert.False(later);
    }

    [Fact]
    public void SaveGameData_BroadcastsRefreshDataWithoutArguments()
    {
        var listener = new Listener();
        manager.AddEventListener(EventID.RefreshData, listener.OnEvent);
        manager.SaveGameData();
        Assert.Equal(["on"], listener.Calls);
        Assert.Null(listener.Last);
    }

    [Fact]
    public void SecondManager_RemovesItself_AndTheFirstStays()
    {
        GameManager second = null!;
        engine.Build(() => second = engine.CreateObject("Game2").AddComponent<GameManager>());
        // The checks come after one stepped frame, so the test does not promise that the second
        // manager is gone as soon as Build returns.
        engine.Step(0.02f);

        Assert.Same(manager, GameManager.instance);
        Assert.False(second.isAlive);
        Assert.True(manager.gameObject.survivesSceneLoad);
    }

    [Fact]
    public void ShowLog_SwitchesThePlatformLog()
    {
        var sink = new TestLogSink();
        using var quiet = TestGame.Start(new EngineServices { log = new Log().AddSink(sink) });
        quiet.Build(() => quiet.CreateObject("Game").AddComponent<GameManager>().ShowLog = false);
        quiet.log.Info("hidden");
        Assert.False(quiet.log.enabled);
        // The sink has been attached since the engine started, so this also fails if anything was
        // logged before ShowLog was turned off.
        Assert.Empty(sink.entries);
    }
}
