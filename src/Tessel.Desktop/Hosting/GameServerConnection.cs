using System.Data.Common;
using Tessel.Platform.Logging;
using Tessel.Server;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// The game server the window plays against: the embedded reference server started in the data folder (the
/// default), another server described by a protocol settings file, or none when offline. A server that cannot be
/// reached or started never stops the game: it plays offline and the log says why. The host launches the
/// resolved <see cref="network"/> once its engine exists and hands it to the scene.
/// </summary>
internal sealed class GameServerConnection : IDisposable
{
    private readonly EmbeddedGameServer? _embedded;

    /// <summary>The name the embedded server goes by on this device, whatever port it has this run.</summary>
    public const string EmbeddedName = "embedded";

    private GameServerConnection(NetworkConfiguration network, EmbeddedGameServer? embedded)
    {
        this.network = network;
        _embedded = embedded;
    }

    /// <summary>The loaded protocol settings, or none when playing offline.</summary>
    public NetworkConfiguration network { get; }

    private static GameServerConnection Offline => new(NetworkConfiguration.Offline, null);

    public static GameServerConnection Open(DesktopOptions options, string dataFolder, Log log)
    {
        if (!options.playsGame) return Offline;
        if (options.offline)
        {
            log.Info("offline: playing without a game server");
            return Offline;
        }
        try
        {
            if (options.protocol is { } file)
            {
                var settings = ProtocolSettings.Load(file);
                var loaded = new NetworkConfiguration(settings);
                log.Info($"game server: {settings.MasterUrl} (settings from {file})");
                return new GameServerConnection(loaded, null);
            }
            var server = EmbeddedGameServer.StartAsync(ServerFolder(dataFolder)).GetAwaiter().GetResult();
            // The embedded server has a new port every run; what the device keeps about it must not depend on that.
            var embedded = new NetworkConfiguration(server.Settings) { serverName = EmbeddedName };
            log.Info($"game server: embedded at {server.BaseAddress}");
            return new GameServerConnection(embedded, server);
        }
        catch (Exception e) when (e is ProtocolSettingsException or IOException or UnauthorizedAccessException
                                      or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            log.Warning($"game server: {LogText.Clause(e.Message)}; playing offline");
            return Offline;
        }
        catch (DbException e)
        {
            // A damaged database or a full disk: left as it is, so the balance in it is still there for a later run.
            log.Warning($"game server: cannot open its database in {ServerFolder(dataFolder)}: {LogText.Clause(e.Message)}; playing offline");
            return Offline;
        }
    }

    /// <summary>Where the embedded server keeps its protocol settings and database.</summary>
    public static string ServerFolder(string dataFolder) => Path.Combine(dataFolder, "server");

    public void Dispose()
    {
        if (_embedded is null) return;
        try { _embedded.StopAsync().GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException) { /* closing anyway */ }
    }
}
