using NetCore;
using Tessel.Platform;
using Tessel.Platform.Hosting;
using Tessel.Platform.Logging;
using Tessel.Platform.Scene;
using Tessel.Platform.Services;

namespace Tessel.Server.Tests.Support;

/// <summary>A fresh engine holding the game's own network singletons (manager, request manager, heartbeat), stepped by hand.</summary>
internal sealed class GameScene : IDisposable
{
    public const float Frame = 0.02f;

    /// <param name="startUp">Whether the application manager runs its start-up, the automatic login among it.</param>
    /// <param name="addComponents">Adds more components to the managers' object, in the same build.</param>
    /// <param name="device">The platform's device identifier; an in-memory one unless given.</param>
    public GameScene(ProtocolSettings settings, bool startUp = false, Action<GameObject>? addComponents = null, IDeviceIdentity? device = null)
    {
        SingleInstances.ResetAll();
        NetTool.Configure(settings);
        NetMap.Configure(settings);
        Engine = new Engine(new EngineServices { log = new Log().AddSink(Log), network = new AlwaysReachable(), device = device });
        Engine.Build(() =>
        {
            var managers = Engine.CreateObject("Managers");
            Game = startUp ? managers.AddComponent<GameManager>() : managers.AddComponent<TransportOnlyGameManager>();
            managers.AddComponent<SdkScript>();
            Manager = managers.AddComponent<HttpManager>();
            Manager.UseAes = settings.UseAes;
            Manager.Appid = settings.AppId;
            Heart = managers.AddComponent<HttpHeart>();
            addComponents?.Invoke(managers);
        });
    }

    public Engine Engine { get; }

    public TestLogSink Log { get; } = new();

    public GameManager Game { get; private set; } = null!;

    public HttpManager Manager { get; private set; } = null!;

    public HttpHeart Heart { get; private set; } = null!;

    /// <summary>Steps frames, with a short real pause between them, until the condition holds.</summary>
    public async Task Until(Func<bool> condition, int withinMs = 20000)
    {
        var bound = Task.Delay(withinMs);
        while (!condition())
        {
            Assert.False(bound.IsCompleted, "the condition did not come true in time");
            Engine.Step(Frame);
            await Task.Delay(2);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        SingleInstances.ResetAll();
    }

    private sealed class AlwaysReachable : INetworkReachability
    {
        public bool IsReachable(string? serverAddress = null) => true;
    }
}
