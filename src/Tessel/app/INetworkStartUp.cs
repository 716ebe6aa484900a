using Tessel.Platform.Logging;

namespace Tessel.App;

/// <summary>
/// The network side of the application's start-up: the device identifier into the request manager, the run's server
/// while it starts, the automatic login. It lives in the online services, a layer above the application manager,
/// which plug it in (<see cref="GameManager.UseStartUp"/>) when they join the scene; without them nothing is sent.
/// </summary>
public interface INetworkStartUp
{
    /// <summary>Hands the device identifier ("1" when there is none) to the request manager, saying so in the log.</summary>
    void TakeDeviceId(Log log, string? deviceId);

    /// <summary>The run's server while it is still starting, or null when the login can go now.</summary>
    IStartingServer? starting { get; }

    /// <summary>The run's server has started: its settings go to the request manager before the login.</summary>
    void Started(IStartingServer server);

    void AutoLogin();
}

/// <summary>A game server that starts beside the game, on its own thread.</summary>
public interface IStartingServer
{
    /// <summary>True once it has started or failed to; asked once a frame.</summary>
    bool TryFinishStarting();
}
