using NetCore;
using Tessel.Platform;
using Tessel.Platform.Hosting;
using Tessel.Platform.Logging;
using Tessel.Platform.Services;

namespace Tessel.Tests.Support;

/// <summary>A fresh engine with the three network singletons on one object, stepped by hand.</summary>
public sealed class NetScene : IDisposable
{
    public const float Frame = 0.02f;

    private readonly IClock clockBefore = NetTool.Clock;
    private readonly INetworkReachability reachabilityBefore = NetTool.Reachability;

    /// <param name="clock">The engine's clock, which the manager hands to the codec; a manual one lets a test move
    /// the exchanges' time-outs by hand.</param>
    /// <param name="startUp">Whether the application manager runs its start-up (device identifier, automatic login);
    /// transport tests leave the request list to themselves.</param>
    public NetScene(bool useAes, FixedReachability? network = null, IClock? clock = null, bool startUp = false)
    {
        SingleInstances.ResetAll();
        Network = network ?? new FixedReachability(true);
        Engine = new Engine(new EngineServices { log = new Log().AddSink(Log), network = Network, clock = clock ?? new SystemClock() });
        Engine.Build(() =>
        {
            var managers = Engine.CreateObject("Managers");
            Game = startUp ? managers.AddComponent<GameManager>() : managers.AddComponent<TransportOnlyGameManager>();
            Manager = managers.AddComponent<HttpManager>();
            Manager.UseAes = useAes;
            Heart = managers.AddComponent<HttpHeart>();
        });
        Game.AddEventListener(EventID.RefreshNetMask, args => NetMask.Add((bool)args![0]));
    }

    public Engine Engine { get; }

    public TestLogSink Log { get; } = new();

    public FixedReachability Network { get; }

    public GameManager Game { get; private set; } = null!;

    public HttpManager Manager { get; private set; } = null!;

    public HttpHeart Heart { get; private set; } = null!;

    /// <summary>Every pending flag the manager broadcast, in order.</summary>
    public List<bool> NetMask { get; } = [];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>Steps frames, with a short real pause between them, until the condition holds.</summary>
    public async Task Until(Func<bool> condition, int withinMs = 10000)
    {
        var bound = Task.Delay(withinMs);
        while (!condition())
        {
            Assert.False(bound.IsCompleted, "the condition did not come true in time");
            Engine.Step(Frame);
            await Task.Delay(2);
        }
    }

    public string LogText => string.Join("\n", Log.entries.Select(e => e.message));

    public void Dispose()
    {
        Engine.Dispose();
        SingleInstances.ResetAll();
        // The manager handed the codec this engine's clock and reachability; later tests get the earlier ones back.
        NetTool.Clock = clockBefore;
        NetTool.Reachability = reachabilityBefore;
    }
}
