using System.Data.Common;
using Tessel.Net;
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
    // How long closing the game waits for a server still starting before it stops it.
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    private readonly Task<EmbeddedGameServer?>? _embedded;

    private GameServerConnection(NetworkConfiguration network, Task<EmbeddedGameServer?>? embedded)
    {
        this.network = network;
        _embedded = embedded;
    }

    /// <summary>Completes when the embedded server is up or has failed; null without one.</summary>
    public Task? start => _embedded;

    /// <summary>The loaded protocol settings, the embedded server still starting, or none when playing offline.</summary>
    public NetworkConfiguration network { get; }

    private static GameServerConnection Offline => new(NetworkConfiguration.Offline, null);

    /// <summary>
    /// Resolves the launch options. The embedded server starts on a worker thread, so the window, the fonts and the
    /// scene are made meanwhile; its configuration stays starting until it listens (or fails, with its one log line).
    /// </summary>
    public static GameServerConnection Open(DesktopOptions options, string dataFolder, Log log)
    {
        if (!options.playsGame) return Offline;
        if (options.offline)
        {
            log.Info("offline: playing without a game server");
            return Offline;
        }
        if (options.protocol is { } file)
        {
            try
            {
                var settings = ProtocolSettings.Load(file);
                var loaded = new NetworkConfiguration(settings);
                log.Info($"game server: {settings.MasterUrl} (settings from {file})");
                return new GameServerConnection(loaded, null);
            }
            catch (Exception e) when (IsStartFailure(e))
            {
                log.Warning($"game server: {LogText.Clause(e.Message)}; playing offline");
                return Offline;
            }
        }
        // At a lower priority: on a busy machine the window's first frame goes first (the login waits for it anyway).
        var server = LowPriorityThread.Start("game server start", () => StartEmbedded(ServerFolder(dataFolder), log));
        var network = NetworkConfiguration.Starting(server.ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully) return t.Result is { } started ? new NetworkConfiguration(started.Settings) { embedded = true } : NetworkConfiguration.Offline;
                // Nothing of a failed start may take the game down with it.
                log.Warning($"game server: {LogText.Clause(t.Exception?.GetBaseException().Message ?? "did not start")}; playing offline");
                return NetworkConfiguration.Offline;
            },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        return new GameServerConnection(network, server);
    }

    // Runs on a worker thread; every failure ends in the one log line and no server.
    private static async Task<EmbeddedGameServer?> StartEmbedded(string folder, Log log)
    {
        EmbeddedGameServer? server = null;
        try
        {
            // The shared HTTP client is made here, off the main thread, while the server starts.
            NetWork.Http.HttpTransport.EnsureCreated();
            server = await EmbeddedGameServer.StartAsync(folder).ConfigureAwait(false);
            // The codec is made here too, so settings it refuses end in offline play instead of a broken login; one
            // payload through it compiles its code here rather than in the frame that sends the login.
            _ = new PayloadCodec(server.Settings).EncodeRequestPayload("{}", server.Settings.UseAes);
            log.Info($"game server: embedded at {server.BaseAddress}");
            return server;
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            if (server is not null) await StopQuietly(server).ConfigureAwait(false);
            log.Warning($"game server: {LogText.Clause(e.Message)}; playing offline");
            return null;
        }
        catch (DbException e)
        {
            // A damaged database or a full disk: left as it is, so the balance in it is still there for a later run.
            log.Warning($"game server: cannot open its database in {folder}: {LogText.Clause(e.Message)}; playing offline");
            return null;
        }
    }

    private static bool IsStartFailure(Exception e) =>
        e is ProtocolSettingsException or IOException or UnauthorizedAccessException or InvalidOperationException
            or System.Net.Sockets.SocketException;

    private static async Task StopQuietly(EmbeddedGameServer server)
    {
        try { await server.StopAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException) { /* closing anyway */ }
    }

    /// <summary>Where the embedded server keeps its protocol settings and database.</summary>
    public static string ServerFolder(string dataFolder) => Path.Combine(dataFolder, "server");

    /// <summary>Stops the embedded server, waiting for it first if it is still starting.</summary>
    public void Dispose()
    {
        if (_embedded is null) return;
        try { _embedded.Wait(StartWait); }
        catch (AggregateException) { /* said in the log when it happened */ }
        if (!_embedded.IsCompletedSuccessfully || _embedded.Result is not { } server) return;
        StopQuietly(server).GetAwaiter().GetResult();
    }
}
