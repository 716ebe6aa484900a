using System.Security.Cryptography;
using System.Text;

namespace Tessel.Server.Api;

/// <summary>
/// Login tokens: 256 random bits handed to the game once; the database keeps only their SHA-256,
/// so a copy of the database lets nobody act as a player. A plain hash suffices for random secrets of this size.
/// </summary>
internal static class LoginTokens
{
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token)
    {
        // Tokens are short (the hot path takes at most 256 characters): hash them from the stack.
        int length = Encoding.UTF8.GetMaxByteCount(token.Length);
        Span<byte> text = length <= 1024 ? stackalloc byte[length] : new byte[length];
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(text[..Encoding.UTF8.GetBytes(token, text)], hash);
        return Convert.ToHexStringLower(hash);
    }

    public static bool Matches(string token, string? storedHash)
    {
        if (storedHash is null || token.Length > 256)
        {
            return false;
        }
        byte[] a = Encoding.ASCII.GetBytes(Hash(token));
        byte[] b = Encoding.ASCII.GetBytes(storedHash);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
