using System.Reflection;
using Microsoft.AspNetCore.Builder;

namespace Tessel.Server.Hosting;

/// <summary>The standalone program's metrics and traces, which the embedded server (and so the game) does without.</summary>
public interface IServerTelemetry
{
    void Add(WebApplicationBuilder builder);

    void Use(WebApplication app);
}

/// <summary>The server's version as it prints and logs it, and where its metrics are read.</summary>
public static class ServerVersion
{
    public const string MetricsPath = "/metrics";

    public static string Text { get; } =
        typeof(ServerVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
