using Tessel.Platform.Hosting;
using Tessel.Platform.Services;
using Tessel.Platform.UI;
using Tessel.Scene;

namespace Tessel.Server.Tests.Support;

/// <summary>The whole game scene in a headless engine, pointed at a running server as the desktop program does.</summary>
internal sealed class OnlinePlayer : IDisposable
{
    public OnlinePlayer(RunningServer server)
        : this(server.Settings)
    {
    }

    /// <summary>The game pointed at a server by its protocol settings; the server need not answer.</summary>
    public OnlinePlayer(ProtocolSettings settings)
    {
        host = new HeadlessHost(browser: browser, device: new FixedDevice());
        var network = host.Launch(settings);
        host.Load(engine => scene = Tessel.Scene.GameScene.Build(engine, new GameAssets(), network));
    }

    public HeadlessHost host { get; }

    public RecordingBrowser browser { get; } = new();

    public Tessel.Scene.GameScene scene { get; private set; } = null!;

    public bool Sees(string text) => host.Render().IsTextVisible(text);

    public string TextAt(string path) => host.Find<Text>(path).text;

    /// <summary>Steps frames, with a short real pause between them, until the condition holds.</summary>
    public Task Until(Func<bool> condition, string what, int withinMs = 20000) =>
        Stepping.Until(() => host.Step(1f / 60f), condition, withinMs,
            () => $"{what} did not happen in time; the screen shows: {string.Join(" | ", host.Render().visibleTexts)}");

    public void TapText(string text)
    {
        var drawn = host.Render().texts.LastOrDefault(t => t.isVisible && t.text == text);
        Assert.False(drawn.text is null, $"\"{text}\" is not on the screen");
        host.Tap(drawn.visibleBounds.center);
        host.RunFor(0.05f);
    }

    public void Dispose() => host.Dispose();

    public const string DeviceId = "online-player-device";

    private sealed class FixedDevice : IDeviceIdentity
    {
        public string DeviceId => OnlinePlayer.DeviceId;
    }
}
