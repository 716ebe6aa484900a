using System.Text.RegularExpressions;

namespace NetCore
{
    /// <summary>Keeps the login token and the device identifier (the account's login) out of logged texts.</summary>
    public static partial class LogRedaction
    {
        public const string HiddenValue = "***";
        public const string Hidden = "\"" + HiddenValue + "\"";

        /// <summary>The text with the value of every "token" and "deviceid" member (any letter case) replaced by "***".</summary>
        public static string HideTokens(string? text)
        {
            if (string.IsNullOrEmpty(text)
                || (text.IndexOf("token", StringComparison.OrdinalIgnoreCase) < 0 && text.IndexOf("deviceid", StringComparison.OrdinalIgnoreCase) < 0))
            {
                return text ?? string.Empty;
            }
            return TokenMember().Replace(text, "${name}" + Hidden);
        }

        // A JSON member named token or deviceid: its string value (escapes included) or its bare value up to the next delimiter.
        [GeneratedRegex("(?<name>\"(?:token|deviceid)\"\\s*:\\s*)(?:\"(?:[^\"\\\\]|\\\\.)*\"?|[^,}\\]\\s]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
        private static partial Regex TokenMember();
    }
}
