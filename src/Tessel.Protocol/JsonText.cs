using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Reading and writing JSON values (System.Text.Json nodes: objects keep their members in insertion order,
/// JSON null is an absent node). A reading takes exactly one value; only white space may follow it, and a
/// member name given twice is refused.
/// </summary>
public static class JsonText
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowDuplicateProperties = false,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <exception cref="JsonException">The text is not exactly one JSON value.</exception>
    public static JsonNode? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonNode.Parse(text, nodeOptions: null, documentOptions: ReadOptions);
    }

    /// <exception cref="JsonException">The text is not exactly one JSON value.</exception>
    /// <exception cref="JsonReadException">The value is not an object.</exception>
    public static JsonObject ParseObject(string text) =>
        Parse(text) as JsonObject ?? throw new JsonReadException("The JSON text is not an object.");

    /// <summary>The compact JSON text of a value; "null" for an absent one.</summary>
    public static string Write(JsonNode? node) => node is null ? "null" : node.ToJsonString();

    /// <summary>A number that is written as a floating-point number even when it is whole (6 is written 6.0).</summary>
    public static JsonNode Float(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), "JSON has no text for NaN or infinity.");
        }
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.AsSpan().IndexOfAny(".eE") < 0)
        {
            text += ".0";
        }
        return JsonNode.Parse(text)!;
    }

    public static JsonKind KindOf(JsonNode? node)
    {
        if (node is null)
        {
            return JsonKind.Null;
        }
        switch (node.GetValueKind())
        {
            case JsonValueKind.Object:
                return JsonKind.Object;
            case JsonValueKind.Array:
                return JsonKind.Array;
            case JsonValueKind.String:
                return JsonKind.String;
            case JsonValueKind.True:
            case JsonValueKind.False:
                return JsonKind.Boolean;
            case JsonValueKind.Number:
                return NumberText(node).AsSpan().IndexOfAny(".eE") >= 0 ? JsonKind.Float : JsonKind.Integer;
            default:
                return JsonKind.Null;
        }
    }

    /// <summary>A number's text as it is (or will be) written.</summary>
    internal static string NumberText(JsonNode node) =>
        node is JsonValue value && value.TryGetValue(out JsonElement element) ? element.GetRawText() : node.ToJsonString();
}
