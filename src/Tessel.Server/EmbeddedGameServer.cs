using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tessel.Server.Hosting;

namespace Tessel.Server;

/// <summary>
/// The reference server inside another program (the desktop game, tests): it listens on a free loopback port,
/// keeps its protocol settings and database in one data folder, and stops with the program.
/// </summary>
public sealed class EmbeddedGameServer : IAsyncDisposable
{
    public const string ProtocolFileName = GameServerApp.DefaultProtocolFile;
    public const string DatabaseFileName = GameServerApp.DefaultDatabaseFile;

    private readonly WebApplication app;
    private int stopped;

    private EmbeddedGameServer(WebApplication app, string baseAddress, ProtocolSettings settings, string protocolPath, string databasePath)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Settings = settings;
        ProtocolSettingsPath = protocolPath;
        DatabasePath = databasePath;
    }

    /// <summary>Scheme, host and port, without a trailing slash, e.g. "http://127.0.0.1:40123": the game's server base address and payment site.</summary>
    public string BaseAddress { get; }

    /// <summary>The settings the game needs to speak to this server (the game launches them as its network configuration).
    /// Their base address is <see cref="BaseAddress"/> when the settings file lives in the data folder.</summary>
    public ProtocolSettings Settings { get; }

    /// <summary>The protocol settings file the game must read to speak to this server.</summary>
    public string ProtocolSettingsPath { get; }

    /// <summary>The database: the data folder's "tessel-server.db" unless <see cref="EmbeddedServerOptions.Database"/> named another.</summary>
    public string DatabasePath { get; }

    /// <summary>The running server's own store, for tests that look at what it keeps while it runs.</summary>
    internal Storage.IGameStore Store => app.Services.GetRequiredService<Storage.IGameStore>();

    /// <summary>
    /// Starts the server on 127.0.0.1 at a free port. The data folder gets "protocol.json" (created with a random key
    /// and initialisation vector when missing) and "tessel-server.db".
    /// </summary>
    public static async Task<EmbeddedGameServer> StartAsync(string dataDir, EmbeddedServerOptions? options = null, CancellationToken ct = default)
    {
        options ??= new EmbeddedServerOptions();
        string folder = Path.GetFullPath(dataDir);
        // The folder holds the device key, the protocol key and every account: its owner's only.
        PrivateFile.CreateFolder(folder);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        string protocolPath = options.ProtocolSettingsPath ?? Path.Combine(folder, ProtocolFileName);
        string databasePath = options.Database ?? Path.Combine(folder, DatabaseFileName);

        // The slim builder reads no command line of the host program; only what is set here counts. Its settings
        // file is read once: nobody edits it while the program runs, and a watcher would keep a thread for that.
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = folder,
            EnvironmentName = "Production",
        });
        var values = new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["protocol"] = protocolPath,
            ["db"] = databasePath,
            ["Game:DeviceKeyFile"] = Path.Combine(folder, GameServerApp.DefaultDeviceKeyFile),
        };
        GameRules rules = options.Rules ?? new GameRules();
        values["Game:StartingGems"] = rules.StartingGems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        values["Game:NicknamePrefix"] = rules.NicknamePrefix;
        values["Game:MinGemAmount"] = rules.MinGemAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        values["Game:MaxGemAmount"] = rules.MaxGemAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        values["Game:MaxBalance"] = rules.MaxBalance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Nothing of the host's environment (ASPNETCORE_URLS, ASPNETCORE_HTTP_PORTS, Kestrel__…): only these values.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(values);
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, Hosting.EmbeddedHostLifetime>();
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);

        WebApplication app = await GameServerApp.BuildAsync(builder, options.UseAesForNewSettings, options.PostgresDriver);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        try
        {
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            ProtocolSettings settings = ProtocolSettings.Load(protocolPath);
            if (options.ProtocolSettingsPath is null && settings.MasterUrl != address)
            {
                // The port is new on every start; the file in the server's own folder always names the current address.
                settings = settings with { MasterUrl = address };
                settings.Save(protocolPath);
            }
            return new EmbeddedGameServer(app, address, settings, protocolPath, databasePath);
        }
        catch
        {
            // A server nobody can reach through its settings must not keep listening.
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops listening, lets requests in flight finish, and closes the database.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }
        try
        {
            await app.StopAsync(ct);
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
