using System.Text.Json.Nodes;
using NetCore;
using Tessel.Platform;
using Tessel.Platform.Hosting;
using Tessel.Platform.Logging;
using Tessel.Platform.Scene;

/// <summary>
/// The base of the network services: one instance per service type, created on first use, whose
/// <see cref="OnInitNet"/> registers the service's reply handlers exactly once.
/// </summary>
public class BaseNet<T>
    where T : BaseNet<T>, new()
{
    private static readonly object syslock = new();
    private static volatile T? mInstacne;

    // The instance under construction, so that its own OnInitNet can reach Instacne without making a second one.
    private static T? creating;

    static BaseNet()
    {
        SingleInstances.Register(static () =>
        {
            lock (syslock)
            {
                mInstacne = null;
            }
        });
    }

    /// <summary>The service's single instance, created (and its handlers registered) on first use.</summary>
    public static T Instacne
    {
        get
        {
            T? existing = mInstacne;
            if (existing is not null)
            {
                return existing;
            }
            lock (syslock)
            {
                if (mInstacne is not null)
                {
                    return mInstacne;
                }
                if (creating is not null)
                {
                    return creating;
                }
                try
                {
                    creating = new T();
                    creating.OnInitNet();
                    mInstacne = creating;
                    return creating;
                }
                finally
                {
                    creating = null;
                }
            }
        }
    }

    /// <summary>Makes sure the service exists and is started.</summary>
    public virtual void StartUp()
    {
    }

    /// <summary>Runs once, when the instance is created; services register their reply handlers here.</summary>
    public virtual void OnInitNet()
    {
    }

    // ---- what a service reaches: the request manager it serves, and through it the engine ----

    /// <summary>The live request manager the service hands its requests to; null while none is registered.</summary>
    protected static HttpManager? httpManager
    {
        get
        {
            HttpManager? manager = HttpManager.Instance;
            return Component.IsLive(manager) ? manager : null;
        }
    }

    /// <summary>The engine of the request manager; null without one.</summary>
    protected static Engine? engine => httpManager?.engine;

    protected static Log? log => engine?.log;

    /// <summary>The live application manager, whose bus carries the services' results.</summary>
    protected static GameManager? gameManager
    {
        get
        {
            GameManager? manager = GameManager.instance;
            return Component.IsLive(manager) ? manager : null;
        }
    }

    /// <summary>Hands a request to the request manager; playing offline (no server address or no request manager)
    /// it is dropped with a log line.</summary>
    protected static SendMsg? ShowPost(string url, JsonNode param) => ShowPost(url, param, null);

    /// <summary>As <see cref="ShowPost(string, JsonNode)"/>, a change of the balance carrying its idempotency key;
    /// the pending request, or null when it was not sent.</summary>
    protected static SendMsg? ShowPost(string url, JsonNode param, string? idempotencyKey)
    {
        HttpManager? manager = httpManager;
        if (manager is null || !NetMap.IsConfigured)
        {
            log?.Info("offline: request not sent: " + (url.Length > 0 ? url : "(no server address)"));
            return null;
        }
        return idempotencyKey is null ? manager.ShowPost(url, param) : manager.ShowPost(url, param, idempotencyKey);
    }

    /// <summary>
    /// Registers the handlers of an endpoint under its full address. While the address is not known yet (the
    /// game's own server still starting), they are registered the moment it is.
    /// </summary>
    protected static void RegisterDataCallBack(Func<string> endpoint, Action<JsonNode?> success, Action<JsonNode?> error)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        if (!NetMap.IsConfigured)
        {
            NetMap.Configured += () => RegisterDataCallBack(endpoint, success, error);
            return;
        }
        string url = endpoint();
        HttpManager? manager = httpManager;
        if (manager is null)
        {
            log?.Info($"offline: no request manager for the replies of {url}");
            return;
        }
        manager.RegisterDataCallBack(url, success, error);
    }
}
