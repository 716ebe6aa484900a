using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessel.Server.Hosting;

internal sealed record HealthReport(string status, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? goods);

// Written by generated code, with the web defaults the endpoints' other JSON uses.
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(HealthReport))]
internal sealed partial class HealthReportJson : JsonSerializerContext;
