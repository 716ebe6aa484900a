using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Tessel.Server.Hosting;

namespace Tessel.Server;

/// <summary>The standalone server: ASP.NET Core's usual configuration, plus variables with the prefix TESSEL_.</summary>
public static class GameServerProgram
{
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
        builder.Configuration.AddEnvironmentVariables("TESSEL_");
        builder.Configuration.AddCommandLine(args);
        WebApplication app;
        try
        {
            app = await GameServerApp.BuildAsync(builder);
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
