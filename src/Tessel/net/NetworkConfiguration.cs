using Tessel.App;
using Tessel.Platform;
using Tessel.Platform.Hosting;
using Tessel.Platform.Services;

namespace Tessel.Net;

/// <summary>
/// How one run of the game reaches its server, as the host resolved it from the launch options: the protocol
/// settings it loaded, none to play offline, or a server still starting on another thread. The host launches it
/// once, after creating the engine and before building the scene, and hands it to the scene; the one reset of
/// class-wide state (<see cref="SingleInstances.ResetAll"/>) clears what it set.
/// </summary>
public sealed class NetworkConfiguration : IStartingServer
{
    private readonly Task<NetworkConfiguration>? starting;
    private PayloadCodec? codec;
    private bool launched;
    private bool finished;

    /// <exception cref="ProtocolSettingsException">The settings break a rule of the codec.</exception>
    public NetworkConfiguration(ProtocolSettings? settings)
    {
        this.settings = settings;
        // Built now, so settings the codec refuses fail while the host can still play offline instead.
        codec = settings is null ? null : new PayloadCodec(settings);
    }

    private NetworkConfiguration(Task<NetworkConfiguration> starting)
    {
        this.starting = starting;
    }

    /// <summary>No server: nothing is sent and the online pieces stay out of the scene.</summary>
    public static NetworkConfiguration Offline { get; } = new((ProtocolSettings?)null);

    /// <summary>
    /// A server that is starting while the window and the scene are made: the online pieces join the scene at
    /// once, and the settings arrive when <paramref name="server"/> completes (main thread, before the first
    /// request: the login waits for them). A server that fails completes with <see cref="Offline"/>.
    /// </summary>
    public static NetworkConfiguration Starting(Task<NetworkConfiguration> server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return new NetworkConfiguration(server);
    }

    /// <summary>Whether this is the game's own server in the data folder: its awards wait for the next one there.</summary>
    public bool embedded { get; init; }

    private bool resolvedEmbedded;

    /// <summary>The loaded protocol settings; null when playing offline or while the server is still starting.</summary>
    public ProtocolSettings? settings { get; private set; }

    /// <summary>Whether the game has a server, or one on its way: only then do the online pieces join the scene.</summary>
    public bool online => settings is not null || isStarting;

    /// <summary>True until a starting server's settings have arrived, or it failed.</summary>
    public bool isStarting => starting is not null && !finished;

    /// <summary>
    /// Sets the class-wide network surfaces for this run: the codec and the endpoints from the settings (left
    /// unset offline or until a starting server is up), and the engine's clock and reachability query behind the
    /// time stamps, the exchanges' time-outs and <see cref="NetTool.isconnect"/>.
    /// </summary>
    public void Launch(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        NetTool.Clock = engine.clock;
        NetTool.Reachability = engine.services.network ?? new NetworkReachability();
        launched = true;
        if (isStarting)
        {
            NetTool.Starting = this;
            TryFinishStarting();
            return;
        }
        Configure();
    }

    /// <summary>
    /// Main thread. True once the settings are in place or known to be missing: at once for a configuration that
    /// was not starting; for a starting server, from the first call after it listens (the endpoints and the codec
    /// are then set) or failed (the game stays offline).
    /// </summary>
    public bool TryFinishStarting()
    {
        if (!isStarting)
        {
            return true;
        }
        if (!starting!.IsCompleted)
        {
            return false;
        }
        finished = true;
        NetworkConfiguration? resolved = starting.IsCompletedSuccessfully ? starting.Result : null;
        settings = resolved?.settings;
        codec = resolved?.codec;
        resolvedEmbedded = resolved?.embedded ?? false;
        if (launched)
        {
            if (ReferenceEquals(NetTool.Starting, this))
            {
                NetTool.Starting = null;
            }
            Configure();
        }
        return true;
    }

    private void Configure()
    {
        if (settings is null || codec is null)
        {
            return;
        }
        NetTool.Configure(settings, codec);
        NetMap.embedded = embedded || resolvedEmbedded;
        NetMap.Configure(settings);
    }
}
