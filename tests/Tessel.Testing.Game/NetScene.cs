using NetCore;
using Tessel.Platform;
using Tessel.Platform.Logging;
using Tessel.Platform.Scene;
using Tessel.Platform.Services;

namespace Tessel.Testing;

/// <summary>
/// A fresh run of the game with its network launched and the three network singletons (application manager,
/// request manager, heartbeat) on one object, stepped by hand.
/// </summary>
public sealed class NetScene : IDisposable
{
    public const float Frame = 0.02f;

    /// <param name="settings">The protocol settings launched for the run.</param>
    /// <param name="useAes">The request manager's payload mode; the settings' unless given.</param>
    /// <param name="network">The engine's reachability query; one that always answers yes unless given.</param>
    /// <param name="clock">The engine's clock (the system's unless given); a manual one lets a test move the
    /// exchanges' time-outs by hand.</param>
    /// <param name="startUp">Whether the application manager runs its start-up (device identifier, automatic login);
    /// transport tests leave the request list to themselves.</param>
    /// <param name="device">The platform's device identifier; an in-memory one unless given.</param>
    /// <param name="addComponents">Adds more components to the managers' object, in the same build.</param>
    public NetScene(ProtocolSettings settings, bool? useAes = null, INetworkReachability? network = null, IClock? clock = null,
        bool startUp = false, IDeviceIdentity? device = null, Action<GameObject>? addComponents = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Network = network ?? new FixedReachability(true);
        Engine = TestGame.Start(new EngineServices { log = new Log().AddSink(Log), network = Network, clock = clock ?? new SystemClock(), device = device }, settings);
        Engine.Build(() =>
        {
            var managers = Engine.CreateObject("Managers");
            Game = startUp ? managers.AddComponent<GameManager>() : managers.AddComponent<TransportOnlyGameManager>();
            managers.AddComponent<SdkScript>();
            Manager = managers.AddComponent<HttpManager>();
            Manager.UseAes = useAes ?? settings.UseAes;
            Manager.Appid = settings.AppId;
            Heart = managers.AddComponent<HttpHeart>();
            addComponents?.Invoke(managers);
        });
        Game.AddEventListener(EventID.RefreshNetMask, args => NetMask.Add((bool)args![0]));
    }

    public Engine Engine { get; }

    public TestLogSink Log { get; } = new();

    public INetworkReachability Network { get; }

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
    public Task Until(Func<bool> condition, int withinMs = 20000) => Stepping.Until(() => Engine.Step(Frame), condition, withinMs);

    public string LogText => string.Join("\n", Log.entries.Select(e => e.message));

    public void Dispose() => Engine.Dispose();
}
