using Tessel.Net;
using Tessel.Platform;
using Tessel.Platform.Hosting;

namespace Tessel.Testing;

/// <summary>A run of the game for a test, started as the desktop host starts one: the one reset of class-wide
/// state, a fresh engine, then the network configuration launched.</summary>
public static class TestGame
{
    /// <summary>A fresh engine with the given services, online when settings are given.</summary>
    public static Engine Start(EngineServices? services = null, ProtocolSettings? settings = null)
    {
        SingleInstances.ResetAll();
        var engine = new Engine(services);
        new NetworkConfiguration(settings).Launch(engine);
        return engine;
    }

    /// <summary>Launches a host's network configuration (the host's creation made the reset); online when settings
    /// are given. The result is what the scene is built with.</summary>
    public static NetworkConfiguration Launch(this HeadlessHost host, ProtocolSettings? settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        var network = new NetworkConfiguration(settings);
        network.Launch(host.engine);
        return network;
    }
}
