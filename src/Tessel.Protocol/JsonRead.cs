/*
 * Reads typed values out of parsed JSON nodes in two layers. The overloads that take a member name
 * look the member up with Member and pass its value to the overload without a name, which checks
 * the kind through Expect before it converts. A failed check surfaces as a JsonReadException, and
 * the named layer rethrows it with the member's name in front. Only the name given to that call is
 * added, so chained reads don't build up a path.
 */
using System.Globalization;
using System.Text.Json.Nodes;

/// <summary>
/// Strict typed reads of JSON values: a read fails with <see cref="JsonReadException"/> on a missing member or
/// on a value of another type, and an integer is never read as a floating-point number or the other way round.
/// </summary>
public static class JsonRead
{
    /// <summary>
    /// True also for a member whose value is JSON null; false when the node is null or not an
    /// object.
    /// </summary>
    public static bool HasMember(this JsonNode? node, string name) =>
        node is JsonObject obj && obj.ContainsKey(name);

    /// <summary>The member's value; absent for a member that is JSON null.</summary>
    /// <exception cref="JsonReadException">The value is not an object or has no such member.</exception>
    public static JsonNode? Member(this JsonNode? node, string name)
    {
        // JSON null is a null node, so it fails this pattern too and is described as "null".
        if (node is not JsonObject obj)
        {
            throw new JsonReadException($"Cannot read member \"{name}\" of {Describe(node)}.");
        }
        // The return value tells a missing member from one that holds JSON null: the latter
        // succeeds with a null value.
        if (!obj.TryGetPropertyValue(name, out JsonNode? value))
        {
            throw new JsonReadException($"Member \"{name}\" is missing.");
        }
        return value;
    }

    public static string GetString(this JsonNode? node, string name)
    {
        // Looked up outside the try because Member's own messages already name the member; inside,
        // the name would appear twice.
        JsonNode? value = node.Member(name);
        try
        {
            return value.GetString();
        }
        catch (JsonReadException e)
        {
            throw InMember(name, e);
        }
    }

    /// <summary>
    /// For a member "n" holding 6.0 the message reads: Member "n": Expected an integer but found a
    /// floating-point number.
    /// </summary>
    public static int GetInt32(this JsonNode? node, string name)
    {
        JsonNode? value = node.Member(name);
        try
        {
            return value.GetInt32();
        }
        catch (JsonReadException e)
        {
            throw InMember(name, e);
        }
    }

    public static long GetInt64(this JsonNode? node, string name)
    {
        JsonNode? value = node.Member(name);
        try
        {
            return value.GetInt64();
        }
        catch (JsonReadException e)
        {
            throw InMember(name, e);
        }
    }

    public static double GetDouble(this JsonNode? node, string name)
    {
        JsonNode? value = node.Member(name);
        try
        {
            return value.GetDouble();
        }
        catch (JsonReadException e)
        {
            throw InMember(name, e);
        }
    }

    public static bool GetBoolean(this JsonNode? node, string name)
    {
        JsonNode? value = node.Member(name);
        try
        {
            return value.GetBoolean();
        }
        catch (JsonReadException e)
        {
            throw InMember(name, e);
        }
    }

    public static JsonArray GetArray(this JsonNode? node, string name)
    {
        JsonNode? value = node.Member(name);
        try
        {
            return value.GetArray();
        }
        catch (JsonReadException e)
        {
            throw InMember(name, e);
        }
    }

    public static JsonObject GetObject(this JsonNode? node, string name)
    {
        JsonNode? value = node.Member(name);
        try
        {
            return value.GetObject();
        }
        catch (JsonReadException e)
        {
            throw InMember(name, e);
        }
    }

    public static string GetString(this JsonNode? node)
    {
        // Must come first: it rejects a null node, which is what makes the null-forgiving operator
        // below valid.
        Expect(node, JsonKind.String);
        return node!.GetValue<string>();
    }

    public static long GetInt64(this JsonNode? node)
    {
        Expect(node, JsonKind.Integer);
        // KindOf has already ruled out a point or exponent, so parsing fails only on overflow, as
        // with 9223372036854775808.
        if (!long.TryParse(JsonText.NumberText(node!), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            throw new JsonReadException($"The integer {JsonText.NumberText(node!)} does not fit 64 bits.");
        }
        return value;
    }

    public static int GetInt32(this JsonNode? node)
    {
        long value = node.GetInt64();
        // Checked before the cast, which could otherwise wrap: 2147483648 would become
        // -2147483648.
        if (value < int.MinValue || value > int.MaxValue)
        {
            throw new JsonReadException($"The integer {value} does not fit 32 bits.");
        }
        return (int)value;
    }

    /// <summary>A number written as a floating-point number; an integer such as 6 is refused.</summary>
    public static double GetDouble(this JsonNode? node)
    {
        Expect(node, JsonKind.Float);
        // The Float style admits the point and exponent that KindOf looks for, so 6.0 and 6e0 both
        // give 6. A magnitude beyond double, such as 1e999, gives infinity instead of an
        // exception.
        return double.Parse(JsonText.NumberText(node!), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public static bool GetBoolean(this JsonNode? node)
    {
        Expect(node, JsonKind.Boolean);
        return node!.GetValue<bool>();
    }

    public static JsonArray GetArray(this JsonNode? node)
    {
        Expect(node, JsonKind.Array);
        // Returns the node itself, not a copy, so changes to it show in the tree it belongs to.
        return node!.AsArray();
    }

    public static JsonObject GetObject(this JsonNode? node)
    {
        Expect(node, JsonKind.Object);
        return node!.AsObject();
    }

    private static void Expect(JsonNode? node, JsonKind kind)
    {
        JsonKind actual = JsonText.KindOf(node);
        if (actual != kind)
        {
            throw new JsonReadException($"Expected {Article(kind)} but found {Describe(node)}.");
        }
    }

    /// <summary>
    /// Keeps the first exception as the inner one, so its stack trace survives.
    /// </summary>
    private static JsonReadException InMember(string name, JsonReadException e) =>
        new($"Member \"{name}\": {e.Message}", e);

    private static string Describe(JsonNode? node) => Article(JsonText.KindOf(node));

    /// <summary>
    /// Boolean falls to the last arm, so a kind added to JsonKind needs its own arm or it is
    /// reported as a boolean.
    /// </summary>
    private static string Article(JsonKind kind) => kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.String => "a string",
        JsonKind.Integer => "an integer",
        JsonKind.Float => "a floating-point number",
        _ => "a boolean",
    };
}
