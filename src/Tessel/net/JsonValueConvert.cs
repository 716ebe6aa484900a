using System.Globalization;
using System.Text.Json.Nodes;

/// <summary>
/// Converts single JSON values to plain types through their text form: a string's characters, a number's
/// decimal text as written, True or False for a boolean. An absent value gives the type's empty value.
/// </summary>
public static class JsonValueConvert
{
    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-us");

    /// <summary>The text form of a value: a string's characters without quotes, a number's text, True or False.</summary>
    public static string TextForm(JsonNode? value) => JsonText.KindOf(value) switch
    {
        JsonKind.Null => string.Empty,
        JsonKind.String => value!.GetValue<string>(),
        JsonKind.Integer or JsonKind.Float => JsonText.NumberText(value!),
        JsonKind.Boolean => value!.GetValue<bool>() ? "True" : "False",
        _ => value!.ToJsonString(),
    };

    public static string ToString(JsonNode? value) => TextForm(value);

    public static int ToInt16(JsonNode? value) =>
        value is null ? 0 : short.Parse(TextForm(value), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static int ToInt32(JsonNode? value) =>
        value is null ? 0 : int.Parse(TextForm(value), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static long ToInt64(JsonNode? value) =>
        value is null ? 0 : long.Parse(TextForm(value), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>An integer is true exactly when it is 1; any other value's JSON text must read as a boolean.</summary>
    public static bool ToBoolean(JsonNode? value)
    {
        if (value is null)
        {
            return false;
        }
        if (JsonText.KindOf(value) == JsonKind.Integer)
        {
            return JsonText.NumberText(value) == "1";
        }
        return bool.Parse(value.ToJsonString());
    }

    public static double ToDouble(JsonNode? value) =>
        value is null ? 0 : double.Parse(TextForm(value), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    public static float ToSingle(JsonNode? value) =>
        value is null ? 0 : float.Parse(TextForm(value), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    /// <summary>A date written "yyyy-MM-dd HH:mm:ss" or "yyyy-MM-dd" (longer texts are cut to 19 characters);
    /// an empty text is 1990-10-10, an unreadable one the current local time. Never fails.</summary>
    public static DateTime ToDate(JsonNode? value)
    {
        if (value is null)
        {
            return default;
        }
        DateTime fallback = NetTool.Clock.Now;
        string candidate = "1990-10-10 00:00:00";
        string text = TextForm(value);
        if (text.Length > 0)
        {
            candidate = text.Length > 19 ? text[..19] : text;
        }
        string format = candidate.Length > 10 ? "yyyy-MM-dd HH:mm:ss" : "yyyy-MM-dd";
        return DateTime.TryParseExact(candidate, format, DateCulture, DateTimeStyles.AllowWhiteSpaces, out DateTime date)
            ? date
            : fallback;
    }
}
