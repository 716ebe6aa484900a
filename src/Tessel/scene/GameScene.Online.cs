using NetCore;
using Tessel.Platform.Scene;
using Tessel.Services;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    /// <summary>Whether the host started or named a game server: only then do the online pieces join the scene.</summary>
    public bool online => network.online;

    public HttpManager? requests { get; private set; }

    /// <summary>The scene's application manager (registered once its object wakes).</summary>
    public GameManager? gameManager { get; private set; }

    /// <summary>The managers that survive scene loads: the application bus, the request manager and the heartbeat.</summary>
    private void BuildOnlineManagers()
    {
        // A server still starting hands over its settings later; the application manager applies them before the login.
        var settings = network.settings;
        var net = engine.CreateObject("Online");
        engine.DontDestroyOnLoad(net);
        var game = engine.CreateObject("GameManager", net);
        game.AddComponent<SdkScript>();
        gameManager = game.AddComponent<GameManager>();
        var http = engine.CreateObject("HttpManager", net);
        requests = http.AddComponent<HttpManager>();
        if (settings is not null)
        {
            requests.UseAes = settings.UseAes;
            requests.Appid = settings.AppId;
        }
        http.AddComponent<HttpHeart>();
        http.AddComponent<LoginRetryScript>();
    }
}
