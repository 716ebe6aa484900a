using Tessel.App;
using Tessel.Platform.Scene;

/// <summary>
/// The application's manager: the gem balance the server last reported and the application event bus, on which
/// the network services tell the overlay and the shop screen of their results.
/// </summary>
public class GameManager : Component
{
    /// <summary>Whether the platform log is on; set on the scene object.</summary>
    public bool ShowLog = true;

    private static readonly SingleInstance<GameManager> single = new();

    public static GameManager? instance => single.current;

    // The start-up's network side; the one reset clears it with the single instances.
    private static INetworkStartUp? startUp;

    static GameManager() => Tessel.Platform.Hosting.SingleInstances.Register(static () => startUp = null);

    /// <summary>Makes <paramref name="networkStartUp"/> the start-up's network side from now on.</summary>
    public static void UseStartUp(INetworkStartUp networkStartUp) => startUp = networkStartUp;

    /// <summary>The SDK bridge on this scene object; set by the start-up.</summary>
    public SdkScript? SDK;

    /// <summary>The player's gem balance as last reported by the server; never stored on the device.</summary>
    public int coin_gem;

    // Copy-on-write handler arrays: a broadcast walks the array it started with, so registrations and removals made
    // by a handler take effect from the next broadcast, and a broadcast allocates nothing.
    private readonly Dictionary<EventID, Action<object[]?>[]> mEventMap = [];

    protected override void Awake()
    {
        engine.log.enabled = ShowLog;
        MakeSingleton();
    }

    // A duplicate is switched off when it removes itself, so only the registered manager starts.
    protected override void Start() => InitGame();

    /// <summary>Registers this manager, which then survives scene loads; a duplicate removes its scene object.</summary>
    public void MakeSingleton() => single.ClaimSurvivingSceneLoads(this);

    /// <summary>The start-up sequence, once before the first frame, through the online services' start-up: the
    /// device identifier into the request manager, then the automatic login, which is attempted whatever became of
    /// the identifier (once the run's server listens, when it is still starting). Offline there is neither.</summary>
    public virtual void InitGame()
    {
        SDK = GetComponent<SdkScript>();
        INetworkStartUp? network = startUp;
        if (network is null)
        {
            // Offline: no request manager to hand the identifier to, no login.
            return;
        }
        network.TakeDeviceId(engine.log, getdeviceid());

        if (network.starting is { } server)
        {
            // The server is still starting on its own thread: the login goes as soon as it listens, and not in
            // this first frame, whose picture the first request's work would hold up.
            startingServer = server;
            startedInFrame = engine.time.frameCount;
            return;
        }
        network.AutoLogin();
    }

    // The run's server while it starts, until it listens or has failed.
    private IStartingServer? startingServer;
    private int startedInFrame;

    protected override void Update()
    {
        if (startingServer is null || engine.time.frameCount == startedInFrame || !startingServer.TryFinishStarting())
        {
            return;
        }
        IStartingServer server = startingServer;
        startingServer = null;
        startUp?.Started(server);
    }

    /// <summary>The device identifier from the SDK bridge; empty when the bridge fails.</summary>
    public static string getdeviceid()
    {
        try
        {
            return SdkScript.GetDeviceId("Main Camera");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return string.Empty;
        }
    }

    public void AddEventListener(EventID eventId, Action<object[]?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        mEventMap[eventId] = mEventMap.TryGetValue(eventId, out Action<object[]?>[]? handlers) ? [.. handlers, action] : [action];
    }

    /// <summary>Removes the last registration equal to the handler (same receiver and operation).</summary>
    public void ReMoveEventListener(EventID eventId, Action<object[]?> action)
    {
        if (!mEventMap.TryGetValue(eventId, out Action<object[]?>[]? handlers))
        {
            return;
        }
        int at = Array.LastIndexOf(handlers, action);
        if (at < 0)
        {
            return;
        }
        if (handlers.Length == 1)
        {
            mEventMap.Remove(eventId);
            return;
        }
        var rest = new Action<object[]?>[handlers.Length - 1];
        Array.Copy(handlers, 0, rest, 0, at);
        Array.Copy(handlers, at + 1, rest, at, handlers.Length - at - 1);
        mEventMap[eventId] = rest;
    }

    /// <summary>Calls the handlers registered when the broadcast begins, in order; a handler's error ends the
    /// broadcast and reaches the caller.</summary>
    public void BroadcastEvent(EventID eventId, object[]? args)
    {
        if (!mEventMap.TryGetValue(eventId, out Action<object[]?>[]? handlers))
        {
            return;
        }
        foreach (Action<object[]?> handler in handlers)
        {
            handler(args);
        }
    }

    /// <summary>Tells the listeners of <see cref="EventID.RefreshData"/> that the balance changed; nothing is written to storage.</summary>
    public void SaveGameData() => BroadcastEvent(EventID.RefreshData, null);

    /// <summary>How many handlers are registered under the identifier (0 when it is not in the map).</summary>
    public int ListenerCount(EventID eventId) => mEventMap.TryGetValue(eventId, out Action<object[]?>[]? handlers) ? handlers.Length : 0;
}
