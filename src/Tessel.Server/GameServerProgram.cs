using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tessel.Server.Hosting;
using Tessel.Server.Operations;

namespace Tessel.Server;

/// <summary>The standalone server: ASP.NET Core's usual configuration, plus variables with the prefix TESSEL_.</summary>
public static partial class GameServerProgram
{
    /// <summary>Runs the server; postgres is the PostgreSQL driver (the standalone program's, which the game does not carry).</summary>
    public static async Task<int> RunAsync(string[] args, Storage.IDatabaseDriver? postgres = null, IServerTelemetry? telemetry = null)
    {
        if (args.Contains("--help") || args.Contains("-h") || args.Contains("-?"))
        {
            Console.WriteLine(ServerCommands.Usage);
            return 0;
        }
        if (args.Contains("--version"))
        {
            Console.WriteLine("Tessel.Server " + ServerVersion.Text);
            return 0;
        }
        if (args.Length > 0 && ServerCommands.IsCommand(args[0]))
        {
            return await ServerCommands.RunAsync(args[0], args[1..], postgres);
        }

        // The content root is the program's own folder, so its appsettings.json (ASP.NET Core's own logging at
        // Warning, not a line per request) is read wherever the server is started from. Relative paths given to
        // it still count from the working directory.
        WebApplicationBuilder builder = NewBuilder(args);
        // The standalone server only: an embedded server shares its host's heap, and the host decides.
        builder.Services.AddHostedService<NativeHeapTrimmer>();
        WebApplication app;
        try
        {
            app = await GameServerApp.BuildAsync(builder, postgres: postgres, standalone: true, telemetry: telemetry);
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            await Console.Error.WriteLineAsync("Tessel.Server cannot start: " + e.Message);
            return 2;
        }
        await using (app)
        {
            ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tessel.Server");
            // Held here: after a failed start the host is disposed and can no longer be asked for it.
            CancellationToken started = app.Lifetime.ApplicationStarted;
            started.Register(() =>
            {
                ICollection<string>? addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
                string listening = string.Join(", ", addresses ?? []);
                LogListening(log, listening);
            });
            try
            {
                await app.RunAsync();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException && !started.IsCancellationRequested)
            {
                // An address already in use or one the process may not bind, an HTTPS endpoint without a certificate.
                await Console.Error.WriteLineAsync("Tessel.Server cannot start: " + e.Message);
                return 2;
            }
        }
        return 0;
    }

    internal static WebApplicationBuilder NewBuilder(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("TESSEL_");
        builder.Configuration.AddCommandLine(args);
        return builder;
    }

    internal static bool IsStartFailure(Exception e) =>
        e is InvalidOperationException or IOException or UnauthorizedAccessException or FormatException
            or System.Data.Common.DbException or TimeoutException or System.Net.Sockets.SocketException;

    [LoggerMessage(Level = LogLevel.Information, Message = "listening on: {Addresses}")]
    private static partial void LogListening(ILogger log, string addresses);
}
