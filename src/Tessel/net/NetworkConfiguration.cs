using Tessel.Platform;
using Tessel.Platform.Hosting;
using Tessel.Platform.Services;

/// <summary>
/// How one run of the game reaches its server, as the host resolved it from the launch options: the protocol
/// settings it loaded, or none to play offline. The host launches it once, after creating the engine and before
/// building the scene, and hands it to the scene; the one reset of class-wide state
/// (<see cref="SingleInstances.ResetAll"/>) clears what it set.
/// </summary>
public sealed class NetworkConfiguration
{
    private readonly PayloadCodec? codec;

    /// <exception cref="ProtocolSettingsException">The settings break a rule of the codec.</exception>
    public NetworkConfiguration(ProtocolSettings? settings)
    {
        this.settings = settings;
        // Built now, so settings the codec refuses fail while the host can still play offline instead.
        codec = settings is null ? null : new PayloadCodec(settings);
    }

    /// <summary>No server: nothing is sent and the online pieces stay out of the scene.</summary>
    public static NetworkConfiguration Offline { get; } = new(null);

    /// <summary>The loaded protocol settings; null when playing offline.</summary>
    public ProtocolSettings? settings { get; }

    public bool online => settings is not null;

    /// <summary>
    /// What stays the same about the server from one run to the next, for what the device keeps about it (the
    /// embedded server listens on a new port every run); the settings' address when not given.
    /// </summary>
    public string? serverName { get; init; }

    /// <summary>
    /// Sets the class-wide network surfaces for this run: the codec and the endpoints from the settings (left
    /// unset offline), and the engine's clock and reachability query behind the time stamps, the exchanges'
    /// time-outs and <see cref="NetTool.isconnect"/>.
    /// </summary>
    public void Launch(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        NetTool.Clock = engine.clock;
        NetTool.Reachability = engine.services.network ?? new NetworkReachability();
        if (settings is null || codec is null)
        {
            return;
        }
        NetTool.Configure(settings, codec);
        NetMap.Configure(settings);
        NetMap.serverName = serverName ?? settings.MasterUrl;
    }
}
