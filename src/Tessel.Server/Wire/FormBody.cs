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
        ReadOnlySpan<char> rest = body;
        while (true)
        {
            int amp = rest.IndexOf('&');
            ReadOnlySpan<char> pair = amp < 0 ? rest : rest[..amp];
            int eq = pair.IndexOf('=');
            if (eq <= 0)
            {
                error = "a pair without a key";
                return false;
            }
            if (!pairs.TryAdd(pair[..eq].ToString(), pair[(eq + 1)..].ToString()))
            {
                // Two values for one key would let a caller pick which one each check reads.
                error = "a repeated key";
                return false;
            }
            if (amp < 0)
            {
                return true;
            }
            rest = rest[(amp + 1)..];
        }
    }
}
