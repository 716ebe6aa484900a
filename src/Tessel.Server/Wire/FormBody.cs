namespace Tessel.Server.Wire;

/// <summary>
/// Reads a form body the way the game writes it: pairs joined with "&amp;", each split at its first "=",
/// and no value decoded. The game sends every value unescaped, and the AES payload's Base64 carries
/// "+", "/" and "=" that form decoding would spoil.
/// </summary>
internal static class FormBody
{
    public static bool TryParse(string body, out Dictionary<string, string> pairs, out string? error)
    {
        pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        error = null;
        if (body.Length == 0)
        {
            error = "empty body";
            return false;
        }
        foreach (string pair in body.Split('&'))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                error = "a pair without a key";
                return false;
            }
            string key = pair[..eq];
            if (!pairs.TryAdd(key, pair[(eq + 1)..]))
            {
                // Two values for one key would let a caller pick which one each check reads.
                error = "a repeated key";
                return false;
            }
        }
        return true;
    }
}
