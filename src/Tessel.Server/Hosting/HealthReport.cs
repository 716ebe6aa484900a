namespace Tessel.Server.Hosting;

internal sealed record HealthReport(string status, int goods);
