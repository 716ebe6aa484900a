using Tessel.Net;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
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

    /// <param name="settings">The protocol settings the game plays with; their address may be a front before the server.</param>
    /// <param name="dataFolder">The run's data folder, so that a second player on it is the same device restarted.</param>
    /// <param name="offline">Plays as <c>--offline</c> does: no server at all.</param>
    /// <param name="beforeFirstFrame">Runs after the scene is built and before its first frame.</param>
    public OnlinePlayer(ProtocolSettings settings, string? dataFolder = null, bool offline = false, Action<OnlinePlayer>? beforeFirstFrame = null)
    {
        host = new HeadlessHost(browser: browser, device: new FixedDevice(), dataFolder: dataFolder);
        var network = host.Launch(offline ? null : settings);
        host.Load(engine => scene = Tessel.Scene.GameScene.Build(engine, new GameAssets(), network));
        beforeFirstFrame?.Invoke(this);
    }

    /// <summary>Plays on a configuration the test made, e.g. one whose server is still starting.</summary>
    public OnlinePlayer(Func<NetworkConfiguration> network)
    {
        host = new HeadlessHost(browser: browser, device: new FixedDevice());
        var configuration = network();
        configuration.Launch(host.engine);
        host.Load(engine => scene = Tessel.Scene.GameScene.Build(engine, new GameAssets(), configuration));
    }

    public string CoinCount => TextAt("Canvas/Overlay/CoinBar/Counter/Count");

    /// <summary>The mark under the counter ("50 pending"), or empty while nothing waits.</summary>
    public string PendingMark
    {
        get
        {
            GameObject mark = host.Find("Canvas/Overlay/CoinBar/Pending");
            return mark.activeInHierarchy ? mark.GetComponent<Text>()!.text : string.Empty;
        }
    }

    /// <summary>Opens level 1 of Easy from the menu, as a player taps through.</summary>
    public void OpenFirstLevel()
    {
        TapText("Play");
        TapText("Easy");
        TapText("1");
        Assert.True(Sees("Level 1"), "level 1 is on the screen");
    }

    /// <summary>Solves level 1 of Easy (one turning node) with taps on it; returns the time of the solving tap.</summary>
    public void SolveFirstLevel()
    {
        Tessel.Scripts.Map level = scene.board.level;
        Tessel.Scripts.Node turner = level.nodesList.Single(n => n.nodeType == Tessel.Scripts.NodeType.Rotatable);
        Tessel.Scripts.Node twin = level.solution.Single(n => n.nodeType == Tessel.Scripts.NodeType.Rotatable);
        var probe = turner.Clone();
        int taps = 0;
        while ((probe.linksTop, probe.linksRight, probe.linksBottom, probe.linksLeft) != (twin.linksTop, twin.linksRight, twin.linksBottom, twin.linksLeft))
        {
            probe.Rotate();
            taps++;
        }
        Assert.InRange(taps, 1, 3);
        var nodes = scene.board.nodesContainer!.transform.worldBounds;
        var cell = new System.Numerics.Vector2(nodes.xMin + 35 + (60 * turner.x), nodes.yMax - 35 - (60 * turner.y));
        for (int i = 0; i < taps; i++)
        {
            host.Tap(cell);
        }
        Assert.True(scene.board.isSolved, "the board is solved");
    }

    public HeadlessHost host { get; }

    public RecordingBrowser browser { get; } = new();

    public Tessel.Scene.GameScene scene { get; private set; } = null!;

    public bool Sees(string text) => host.Render().IsTextVisible(text);

    public string TextAt(string path) => host.Find<Text>(path).text;

    /// <summary>Steps frames, with a short real pause between them, until the condition holds.</summary>
    public Task Until(Func<bool> condition, string what, int withinMs = 20000, float frame = 1f / 60f) =>
        Stepping.Until(() => host.Step(frame), condition, withinMs,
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
