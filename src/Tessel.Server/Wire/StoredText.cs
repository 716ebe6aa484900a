using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Server.Wire;

/// <summary>
/// Text a database can keep as it is: no NUL (PostgreSQL refuses it, C strings end at it) and valid UTF-16 (no
/// surrogate without its pair, which no encoding can store). Anything else a caller sends is refused before it
/// reaches a store.
/// </summary>
internal static class StoredText
{
    public static bool IsClean(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\0')
            {
                return false;
            }
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                {
                    return false;
                }
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Every member name and string value of the payload, however deep, is clean.</summary>
    public static bool IsClean(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach ((string name, JsonNode? value) in o)
                {
                    if (!IsClean(name) || !IsClean(value))
                    {
                        return false;
                    }
                }
                return true;
            case JsonArray a:
                return a.All(IsClean);
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                try
                {
                    return v.TryGetValue(out string? s) && IsClean(s);
                }
                catch (InvalidOperationException)
                {
                    // An escaped lone surrogate ("\ud800") is valid JSON but no text.
                    return false;
                }
            default:
                return true;
        }
    }
}
