/*
 * Splits a raw form body through FormBody, then checks the required keys and builds the record,
 * leaving the payload encoded.
 */
namespace Tessel.Server.Wire;

/// <summary>The clear pairs of a game request and its still-encoded payload.</summary>
internal sealed record RequestEnvelope(string AppId, string Os, string Plat, string DeviceId, string? Token, string? Uuid, string? EncryptData)
{
    /// <summary>
    /// Matched case-sensitively and in this order, so the error names the first one missing.
    /// </summary>
    private static readonly string[] Required = ["appid", "os", "plat", "deviceid"];

    public static bool TryRead(string body, out RequestEnvelope? envelope, out string? error)
    {
        envelope = null;
        if (!FormBody.TryParse(body, out Dictionary<string, string> pairs, out error))
        {
            return false;
        }
        foreach (string key in Required)
        {
            if (!pairs.ContainsKey(key))
            {
                error = "missing " + key;
                return false;
            }
        }
        // The loop above makes these four lookups certain to succeed; "os=" passes it and yields
        // an empty string.
        envelope = new RequestEnvelope(
            pairs["appid"],
            pairs["os"],
            pairs["plat"],
            pairs["deviceid"],
            NullIfEmpty(pairs.GetValueOrDefault("token")),
            NullIfEmpty(pairs.GetValueOrDefault("uuid")),
            NullIfEmpty(pairs.GetValueOrDefault("encryptdata")));
        return true;
    }

    /// <summary>
    /// Makes an absent key and an empty value such as "token=" both null.
    /// </summary>
    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
