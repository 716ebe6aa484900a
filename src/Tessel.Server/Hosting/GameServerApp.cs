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
internal static class GameServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string DefaultProtocolFile = "protocol.json";
    public const string DefaultDatabaseFile = "tessel-server.db";
    public const string DefaultDataFolder = "server-data";

    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, bool createProtocolWithAes = true)
    {
        ConfigurationManager config = builder.Configuration;
        string protocolPath = NonEmpty(config["protocol"]) ?? Path.Combine(DefaultDataFolder, DefaultProtocolFile);
        string databasePath = NonEmpty(config["db"]) ?? Path.Combine(DefaultDataFolder, DefaultDatabaseFile);
        var rules = new GameRules();
        config.GetSection("Game").Bind(rules);
        rules.Validate();

        string? urls = NonEmpty(config["urls"]);
        if (urls is null)
        {
            // Loopback unless told otherwise: the server holds balances and should not face a network by accident.
            urls = DefaultUrl;
            builder.WebHost.UseUrls(urls);
        }
        string firstUrl = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0].TrimEnd('/');

        ServerProtocol protocol = ProtocolLoader.LoadOrCreate(protocolPath, firstUrl, createProtocolWithAes);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = GameEndpoints.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton(rules);
        builder.Services.AddSingleton(protocol);
        builder.Services.AddSingleton<IGameStore>(_ => new SqliteGameStore(databasePath));
        builder.Services.AddSingleton(sp => new GameApi(sp.GetRequiredService<IGameStore>(), rules, protocol.AppId, sp.GetRequiredService<ILogger<GameApi>>()));
        // Anti-forgery keys live only as long as the process: a payment form from before a restart simply expires.
        builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
        builder.Services.Configure<KeyManagementOptions>(o =>
        {
            o.XmlRepository = new MemoryXmlRepository();
            o.XmlEncryptor = new NullXmlEncryptor();
        });
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "tessel-pay";
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.HttpOnly = true;
            o.FormFieldName = "__form";
        });

        WebApplication app = builder.Build();
        await app.Services.GetRequiredService<IGameStore>().InitializeAsync(GoodsCatalog.Default(protocol.AppId));

        // Failures reach the caller as a bare status; details stay in the server's log.
        app.UseExceptionHandler(error => error.Run(ctx =>
        {
            ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return Task.CompletedTask;
        }));

        app.MapGet("/health", async (IGameStore store, CancellationToken ct) =>
        {
            IReadOnlyList<Goods> goods = await store.ListGoodsAsync(ct);
            return Results.Json(new HealthReport("ok", goods.Count));
        });
        // A constant answer with no storage behind it: a liveness probe, and the baseline of the load benchmark.
        app.MapMethods("/ping", ["GET", "POST"], () => Results.Text("pong"));
        GameEndpoints.Map(app);
        PaymentEndpoints.Map(app);
        return app;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
