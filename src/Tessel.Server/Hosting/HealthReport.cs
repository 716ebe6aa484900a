/*
 * Shapes the health answer; a null goods count is omitted from the JSON.
 */
using System.Text.Json.Serialization;

namespace Tessel.Server.Hosting;

internal sealed record HealthReport(string status, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? goods);
