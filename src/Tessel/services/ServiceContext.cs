using NetCore;
using Tessel.Platform;
using Tessel.Platform.Logging;
using Tessel.Platform.Scene;

/// <summary>What the network services reach of the scene: the engine they run in and its single instances.</summary>
internal static class ServiceContext
{
    /// <summary>The engine of the request manager, or the running engine when there is no request manager.</summary>
    public static Engine? engine
    {
        get
        {
            HttpManager? manager = HttpManager.Instance;
            return Component.IsLive(manager) ? manager!.engine : Engine.current;
        }
    }

    public static Log? log => engine?.log;

    public static HttpManager? httpManager
    {
        get
        {
            HttpManager? manager = HttpManager.Instance;
            return Component.IsLive(manager) ? manager : null;
        }
    }

    public static GameManager? gameManager
    {
        get
        {
            GameManager? manager = GameManager.instance;
            return Component.IsLive(manager) ? manager : null;
        }
    }

    /// <summary>Hands a request to the request manager; playing offline (no server address or no request manager)
    /// it is dropped with a log line.</summary>
    public static SendMsg? ShowPost(string url, System.Text.Json.Nodes.JsonNode param) => ShowPost(url, param, null);

    /// <summary>As <see cref="ShowPost(string, System.Text.Json.Nodes.JsonNode)"/>, a change of the balance carrying
    /// its idempotency key; the pending request, or null when it was not sent.</summary>
    public static SendMsg? ShowPost(string url, System.Text.Json.Nodes.JsonNode param, string? idempotencyKey)
    {
        HttpManager? manager = httpManager;
        if (manager is null || !NetMap.IsConfigured)
        {
            log?.Info("offline: request not sent: " + (url.Length > 0 ? url : "(no server address)"));
            return null;
        }
        return idempotencyKey is null ? manager.ShowPost(url, param) : manager.ShowPost(url, param, idempotencyKey);
    }

    public static void RegisterDataCallBack(string url, Action<System.Text.Json.Nodes.JsonNode?> success, Action<System.Text.Json.Nodes.JsonNode?> error)
    {
        HttpManager? manager = httpManager;
        if (manager is null)
        {
            log?.Info($"offline: no request manager for the replies of {url}");
            return;
        }
        manager.RegisterDataCallBack(url, success, error);
    }
}
