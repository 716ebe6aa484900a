using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tessel.Server.Hosting;

namespace Tessel.Server;

/// <summary>The standalone server: ASP.NET Core's usual configuration, plus variables with the prefix TESSEL_.</summary>
public static class GameServerProgram
{
    /// <summary>Runs the server; postgres is the PostgreSQL driver (the standalone program's, which the game does not carry).</summary>
    public static async Task<int> RunAsync(string[] args, Storage.IDatabaseDriver? postgres = null)
    {
        // The content root is the program's own folder, so its appsettings.json (ASP.NET Core's own logging at
        // Warning, not a line per request) is read wherever the server is started from. Relative paths given to
        // it still count from the working directory.
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("TESSEL_");
        builder.Configuration.AddCommandLine(args);
        // The standalone server only: an embedded server shares its host's heap, and the host decides.
        builder.Services.AddHostedService<NativeHeapTrimmer>();
        WebApplication app;
        try
        {
            app = await GameServerApp.BuildAsync(builder, postgres: postgres);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or FormatException
            or System.Data.Common.DbException or TimeoutException or System.Net.Sockets.SocketException)
        {
            await Console.Error.WriteLineAsync("Tessel.Server cannot start: " + e.Message);
            return 2;
        }
        await using (app)
        {
            await app.RunAsync();
        }
        return 0;
    }
}
