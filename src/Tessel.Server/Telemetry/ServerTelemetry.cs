using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using OpenTelemetry.Trace;

namespace Tessel.Server.Hosting;

/// <summary>
/// The standalone server's metrics and traces: ASP.NET Core's request meters (requests, latency), the server's own
/// (adds, costs, refusals, store calls), Kestrel's and Npgsql's; readable at /metrics in the Prometheus text format,
/// and with an OTLP endpoint configured also pushed there, traces included.
/// </summary>
/// <remarks>
/// Compiled into the standalone program only, with the OpenTelemetry packages it needs: the server library the game
/// embeds stays without them.
/// </remarks>
internal sealed class ServerTelemetry : IServerTelemetry
{
    public const string OtlpEndpointKey = "Telemetry:OtlpEndpoint";
    public const string MetricsFromAnyAddressKey = "Telemetry:MetricsFromAnyAddress";

    public void Add(WebApplicationBuilder builder)
    {
        ConfigurationManager config = builder.Configuration;
        string? configured = config[OtlpEndpointKey];
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (!Uri.TryCreate(configured.Trim(), UriKind.Absolute, out _))
            {
                throw new InvalidOperationException($"{OtlpEndpointKey} is \"{configured}\", not an address");
            }
            // As the exporter's own variable, so its rules apply (over HTTP it adds /v1/metrics and /v1/traces).
            config.AddInMemoryCollection([new KeyValuePair<string, string?>("OTEL_EXPORTER_OTLP_ENDPOINT", configured.Trim())]);
        }
        // OTEL_EXPORTER_OTLP_ENDPOINT and the exporter's other variables work too, as OpenTelemetry documents them.
        bool push = !string.IsNullOrWhiteSpace(config["OTEL_EXPORTER_OTLP_ENDPOINT"]);

        OpenTelemetryBuilder otel = builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("tessel-server", serviceVersion: ServerVersion.Text));
        otel.WithMetrics(m =>
        {
            m.AddMeter(ServerMetrics.Name, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Npgsql");
            m.AddPrometheusExporter();
            if (push)
            {
                m.AddOtlpExporter();
            }
        });
        if (push)
        {
            // Traces cost a span per request and store call: only when something collects them.
            otel.WithTracing(t => t
                .AddSource(ServerMetrics.Name, "Microsoft.AspNetCore", "Npgsql")
                .AddOtlpExporter());
        }
    }

    /// <summary>/metrics for a scraper on this machine only, unless configured otherwise (behind a proxy the forwarded client counts).</summary>
    public void Use(WebApplication app)
    {
        bool fromAnywhere = bool.TryParse(app.Configuration[MetricsFromAnyAddressKey], out bool any) && any;
        app.UseOpenTelemetryPrometheusScrapingEndpoint(ctx =>
            ctx.Request.Path == ServerVersion.MetricsPath && (fromAnywhere || ctx.Connection.RemoteIpAddress is { } a && IPAddress.IsLoopback(a)));
    }
}
