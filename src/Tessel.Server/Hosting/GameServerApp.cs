using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tessel.Server.Api;
using Tessel.Server.Payment;
using Tessel.Server.Storage;
using Tessel.Server.Wire;

namespace Tessel.Server.Hosting;

/// <summary>Puts the server together from configuration; shared by the program and the embedded server.</summary>
internal static partial class GameServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string DefaultProtocolFile = "protocol.json";
    public const string DefaultDatabaseFile = "tessel-server.db";
    public const string DefaultDataFolder = "server-data";

    public const string DefaultDeviceKeyFile = "device.key";

    /// <summary>
    /// Builds the server. postgres is the PostgreSQL driver and telemetry the metrics and traces, which only the
    /// standalone program carries; standalone: the server program (the host's listening conventions, limits,
    /// telemetry), else an embedded server.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, bool createProtocolWithAes = true, IDatabaseDriver? postgres = null, bool standalone = false,
        IServerTelemetry? telemetry = null)
    {
        ConfigurationManager config = builder.Configuration;
        string protocolPath = ProtocolPathOf(config);
        DatabaseTarget database = DatabaseOf(config, postgres);
        // The device key lives beside the protocol settings unless placed elsewhere; never in the database.
        DeviceKeyFile deviceKey = DeviceKeyOf(config, protocolPath);
        StoreDeadlines deadlines = ReadDeadlines(config["Game:DatabaseDeadline"]);
        var rules = new GameRules();
        config.GetSection("Game").Bind(rules);
        rules.Validate();

        IReadOnlyList<string> listen = ListenAddresses.Configured(config);
        if (listen.Count == 0)
        {
            // Loopback unless told otherwise: the server holds balances and should not face a network by accident.
            builder.WebHost.UseUrls(DefaultUrl);
        }
        string masterUrl = File.Exists(protocolPath) ? DefaultUrl : ListenAddresses.ForNewSettings(config, listen, DefaultUrl);
        ServerProtocol protocol = ProtocolLoader.LoadOrCreate(protocolPath, masterUrl, createProtocolWithAes);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = GameEndpoints.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton(rules);
        builder.Services.AddSingleton(protocol);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton<IGameStore>(_ => standalone ? new InstrumentedGameStore(database.Open(deadlines)) : database.Open(deadlines));
        if (standalone)
        {
            RequestLimits.Add(builder);
            telemetry?.Add(builder);
        }
        StoreIdentity? identity = null;
        builder.Services.AddSingleton(sp => new GameApi(sp.GetRequiredService<IGameStore>(), rules, protocol.AppId,
            identity ?? throw new InvalidOperationException("the store answers requests only once initialised"), sp.GetRequiredService<ILogger<GameApi>>(),
            sp.GetService<TimeProvider>()));
        // Anti-forgery keys live in the game database, shared by every server process on it. They are kept unencrypted:
        // whoever can read that database can already change every balance in it. One application name for all
        // processes, whatever folder each runs in.
        builder.Services.AddDataProtection().SetApplicationName("Tessel.Server");
        builder.Services.AddOptions<KeyManagementOptions>().Configure<IGameStore>((o, store) =>
        {
            o.XmlRepository = new StoreXmlRepository(store);
            o.XmlEncryptor = new NullXmlEncryptor();
        });
        builder.Services.AddSingleton<KeyRing>();
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "tessel-pay";
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.HttpOnly = true;
            // Secure whenever the page came over HTTPS, also through a trusted proxy's X-Forwarded-Proto.
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.FormFieldName = "__form";
        });
        // Data protection's own start-up service reads the key ring (and on an empty database makes a key) outside
        // the one-process-at-a-time lock; without it the ring is first read by a payment request, after KeyRing.
        // Removed after everything that adds it.
        bool keyRingOnFirstUse = RemoveHostedService(builder.Services, "Microsoft.AspNetCore.DataProtection.Internal.DataProtectionHostedService");

        WebApplication app = builder.Build();
        IGameStore store = app.Services.GetRequiredService<IGameStore>();
        try
        {
            identity = await store.InitializeAsync(GoodsCatalog.Default(protocol.AppId), deviceKey);
        }
        catch
        {
            // A refused start (another device key, say) closes the database again: a host that goes on, as the
            // game does offline, must not keep its lock.
            await app.DisposeAsync();
            throw;
        }
        if (!keyRingOnFirstUse)
        {
            await app.Services.GetRequiredService<KeyRing>().EnsureAsync();
        }
        ILogger startLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GameServerApp));
        string described = database.Describe();
        if (standalone)
        {
            LogVersion(startLog, ServerVersion.Text);
        }
        LogStorage(startLog, described);

        if (standalone)
        {
            RequestLimits.Use(app);
        }

        // Failures reach the caller as a bare status; details stay in the server's log.
        app.UseExceptionHandler(error => error.Run(ctx =>
        {
            // A database that did not answer (the payment page's calls, say) is the database's fault, not the server's.
            bool unavailable = ctx.Features.Get<Microsoft.AspNetCore.Diagnostics.IExceptionHandlerFeature>()?.Error is StoreUnavailableException;
            ctx.Response.StatusCode = unavailable ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError;
            return Task.CompletedTask;
        }));

        if (standalone)
        {
            telemetry?.Use(app);
        }
        var health = new HealthWatch(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tessel.Server.Health"));
        app.MapGet("/health", async (IGameStore store, CancellationToken ct) =>
        {
            using var soon = CancellationTokenSource.CreateLinkedTokenSource(ct);
            soon.CancelAfter(HealthTimeout);
            try
            {
                // Waited for apart from the store's own cancellation, which a frozen database may not answer either.
                IReadOnlyList<Goods> goods = await store.ListGoodsAsync(soon.Token).WaitAsync(HealthTimeout, ct);
                health.Answered();
                return Results.Json(new HealthReport("ok", goods.Count), HealthReportJson.Default.HealthReport);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or OperationCanceledException or IOException or InvalidOperationException
                or StoreUnavailableException)
            {
                // The database does not answer: a load balancer should send players elsewhere.
                health.Failed(e is OperationCanceledException && !ct.IsCancellationRequested ? "the database did not answer within 5 s" : e.GetType().Name + ": " + e.Message);
                return Results.Json(new HealthReport("unavailable", null), HealthReportJson.Default.HealthReport, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });
        // A constant answer with no storage behind it: a liveness probe, and the baseline of the load benchmark.
        app.MapMethods("/ping", ["GET", "POST"], () => Results.Text("pong"));
        GameEndpoints.Map(app);
        PaymentEndpoints.Map(app);
        return app;
    }

    // Under the 5 s a load balancer's probe allows, whatever the database does.
    private static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(4);

    /// <summary>Game:DatabaseDeadline, in seconds (5 unless set); connecting gets 2 s of it at most.</summary>
    private static StoreDeadlines ReadDeadlines(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return StoreDeadlines.Default;
        }
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds) || !(seconds is >= 0.1 and <= 300))
        {
            throw new InvalidOperationException("Game:DatabaseDeadline must be a number of seconds from 0.1 to 300.");
        }
        TimeSpan call = TimeSpan.FromSeconds(seconds);
        return new StoreDeadlines(call, call < StoreDeadlines.Default.Connect ? call : StoreDeadlines.Default.Connect);
    }

    public static string ProtocolPathOf(IConfiguration config) => NonEmpty(config["protocol"]) ?? Path.Combine(DefaultDataFolder, DefaultProtocolFile);

    public static DatabaseTarget DatabaseOf(IConfiguration config, IDatabaseDriver? postgres = null) =>
        DatabaseTarget.Parse(NonEmpty(config["db"]) ?? NonEmpty(config["Game:Database"]) ?? Path.Combine(DefaultDataFolder, DefaultDatabaseFile), postgres);

    /// <summary>The device identifiers' key file: Game:DeviceKeyFile, or "device.key" beside the protocol settings.</summary>
    public static DeviceKeyFile DeviceKeyOf(IConfiguration config, string protocolPath) =>
        new(NonEmpty(config["Game:DeviceKeyFile"]) ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(protocolPath))!, DefaultDeviceKeyFile));

    private static bool RemoveHostedService(IServiceCollection services, string typeName)
    {
        int removed = 0;
        for (int i = services.Count - 1; i >= 0; i--)
        {
            if (services[i].ServiceType == typeof(Microsoft.Extensions.Hosting.IHostedService) && services[i].ImplementationType?.FullName == typeName)
            {
                services.RemoveAt(i);
                removed++;
            }
        }
        return removed > 0;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Tessel.Server {Version}")]
    private static partial void LogVersion(ILogger log, string version);

    [LoggerMessage(Level = LogLevel.Information, Message = "storage: {Database}")]
    private static partial void LogStorage(ILogger log, string database);

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
