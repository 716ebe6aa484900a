using System.Data.Common;
using Tessel.Platform.Logging;
using Tessel.Server;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// The game server the window plays against: the embedded reference server started in the data folder (the
/// default), another server described by a protocol settings file, or none when offline. A server that cannot be
/// reached or started never stops the game: it plays offline and the log says why.
/// </summary>
internal sealed class GameServerConnection : IDisposable
{
    private readonly EmbeddedGameServer? _embedded;

    /// <summary>The name the embedded server goes by on this device, whatever port it has this run.</summary>
    public const string EmbeddedName = "embedded";

    private GameServerConnection(string? address, EmbeddedGameServer? embedded)
    {
        this.address = address;
        _embedded = embedded;
    }

    /// <summary>The server's base address, or null when playing offline.</summary>
    public string? address { get; }

    /// <summary>The server's name from run to run: its address, or <see cref="EmbeddedName"/> for the embedded one.</summary>
    public string? name => _embedded is not null ? EmbeddedName : address;

    public static GameServerConnection Open(DesktopOptions options, string dataFolder, Log log)
    {
        if (!options.playsGame) return new GameServerConnection(null, null);
        if (options.offline)
        {
            log.Info("offline: playing without a game server");
            return new GameServerConnection(null, null);
        }
        try
        {
            if (options.protocol is { } file)
            {
                var settings = ProtocolSettings.Load(file);
                Configure(settings);
                log.Info($"game server: {settings.MasterUrl} (settings from {file})");
                return new GameServerConnection(settings.MasterUrl, null);
            }
            var server = EmbeddedGameServer.StartAsync(ServerFolder(dataFolder)).GetAwaiter().GetResult();
            Configure(server.Settings);
            log.Info($"game server: embedded at {server.BaseAddress}");
            return new GameServerConnection(server.BaseAddress, server);
        }
        catch (Exception e) when (e is ProtocolSettingsException or IOException or UnauthorizedAccessException
                                      or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            log.Warning($"game server: {LogText.Clause(e.Message)}; playing offline");
            return new GameServerConnection(null, null);
        }
        catch (DbException e)
        {
            // A damaged database or a full disk: left as it is, so the balance in it is still there for a later run.
            log.Warning($"game server: cannot open its database in {ServerFolder(dataFolder)}: {LogText.Clause(e.Message)}; playing offline");
            return new GameServerConnection(null, null);
        }
    }

    /// <summary>Where the embedded server keeps its protocol settings and database.</summary>
    public static string ServerFolder(string dataFolder) => Path.Combine(dataFolder, "server");

    private static void Configure(ProtocolSettings settings)
    {
        NetTool.Configure(settings);
        NetMap.Configure(settings);
    }

    public void Dispose()
    {
        if (_embedded is null) return;
        try { _embedded.StopAsync().GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException) { /* closing anyway */ }
    }
}
