/*
 * Starts an embedded server for one test and hands out clients that talk to it over HTTP.
 * StartAsync is the way in: it makes the folder, the database and the server, then loads the
 * protocol settings from the path the server reports, so clients and server agree. The clients
 * share one HttpClient and stop working once this object is disposed.
 */
namespace Tessel.Server.Tests.Support;

/// <summary>A real server on 127.0.0.1, started through the embedding API on a free port, with its data in a temp folder.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly TempFolder folder;

    private RunningServer(TempFolder folder, EmbeddedGameServer server, ProtocolSettings settings)
    {
        this.folder = folder;
        Server = server;
        Settings = settings;
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    public EmbeddedGameServer Server { get; }

    public ProtocolSettings Settings { get; }

    public HttpClient Http { get; }

    public string BaseAddress => Server.BaseAddress;

    public string DataFolder => folder.Path;

    public static async Task<RunningServer> StartAsync(bool useAes, GameRules? rules = null, StoreKind store = StoreKind.Sqlite)
    {
        var folder = new TempFolder();
        try
        {
            TestDatabase database = await TestDatabase.NewAsync(store, folder);
            EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(folder.Path, new EmbeddedServerOptions
            {
                UseAesForNewSettings = useAes,
                Rules = rules,
                Database = store == StoreKind.Sqlite ? null : database.InProcess,
                PostgresDriver = Tessel.Server.Storage.PostgresDatabase.Driver,
            });
            return new RunningServer(folder, server, ProtocolSettings.Load(server.ProtocolSettingsPath));
        }
        catch
        {
            // No instance exists yet to own the folder, so it is removed here before the error
            // goes on.
            folder.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Without an id each call is a new device; pass the same id twice to act as one device.
    /// </summary>
    public GameClient NewClient(string? deviceId = null) =>
        new(Http, BaseAddress, Settings, deviceId ?? "device-" + Guid.NewGuid().ToString("N"));

    public async Task<GameClient> LoggedInClientAsync(string? deviceId = null)
    {
        GameClient client = NewClient(deviceId);
        Assert.True(GameClient.IsAccepted(await client.LoginAsync()));
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        // The folder goes last, since the server keeps its data there until it has stopped.
        Http.Dispose();
        await Server.DisposeAsync();
        folder.Dispose();
    }
}
