using NetCore;
using Tessel.Platform.Scene;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    /// <summary>Whether the host started or named a game server: only then do the online pieces join the scene.</summary>
    public bool online => engine.services.launch is { offline: false, serverAddress.Length: > 0 } && NetTool.settings is not null;

    public HttpManager? requests { get; private set; }

    /// <summary>The managers that survive scene loads: the application bus, the request manager and the heartbeat.</summary>
    private void BuildOnlineManagers()
    {
        var settings = NetTool.settings!;
        var net = engine.CreateObject("Online");
        engine.DontDestroyOnLoad(net);
        var game = engine.CreateObject("GameManager", net);
        game.AddComponent<SdkScript>();
        game.AddComponent<GameManager>();
        var http = engine.CreateObject("HttpManager", net);
        requests = http.AddComponent<HttpManager>();
        requests.UseAes = settings.UseAes;
        requests.Appid = settings.AppId;
        http.AddComponent<HttpHeart>();
        http.AddComponent<LoginRetryScript>();
    }
}
