using System.Buffers;
using System.Text;
using System.Text.Unicode;

/// <summary>
/// The URL escaping of the payloads over spans: letters, digits and ( ) * - . _ ~ stay, a space becomes "+",
/// every other byte of the UTF-8 text "%" and two lowercase hexadecimal digits.
/// </summary>
internal static class PayloadEscaping
{
    private static readonly SearchValues<byte> Unreserved =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789()*-._~"u8);

    private static ReadOnlySpan<byte> HexDigits => "0123456789abcdef"u8;

    public static string? EscapeUrl(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        byte[] escaped = EscapeToBytes(text, out int length);
        try
        {
            return Encoding.ASCII.GetString(escaped, 0, length);
        }
        finally
        {
            PooledBytes.Return(escaped, length);
        }
    }

    public static string? UnescapeUrl(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        byte[] bytes = PooledBytes.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        int length = Encoding.UTF8.GetBytes(text, bytes);
        try
        {
            Span<byte> span = bytes.AsSpan(0, length);
            return Encoding.UTF8.GetString(span[..Unescape(span)]);
        }
        finally
        {
            PooledBytes.Return(bytes, length);
        }
    }

    /// <summary>The UTF-8 bytes of the text, escaped, in a pooled buffer with <paramref name="extra"/> bytes to spare.</summary>
    public static byte[] EscapeToBytes(string text, out int length, int extra = 0)
    {
        byte[] utf8 = PooledBytes.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        int utf8Length = Encoding.UTF8.GetBytes(text, utf8);
        try
        {
            byte[] escaped = PooledBytes.Rent((3 * utf8Length) + extra);
            length = Escape(utf8.AsSpan(0, utf8Length), escaped);
            return escaped;
        }
        finally
        {
            PooledBytes.Return(utf8, utf8Length);
        }
    }

    /// <summary>Escapes into an output of at least three bytes per input byte; returns the escaped length.</summary>
    internal static int Escape(ReadOnlySpan<byte> utf8, Span<byte> output)
    {
        if (output.Length < 3 * utf8.Length)
        {
            throw new ArgumentException("The output is too small for the escaped text.", nameof(output));
        }
        int o = 0;
        foreach (byte b in utf8)
        {
            if (Unreserved.Contains(b))
            {
                output[o++] = b;
            }
            else if (b == (byte)' ')
            {
                output[o++] = (byte)'+';
            }
            else
            {
                output[o++] = (byte)'%';
                output[o++] = HexDigits[b >> 4];
                output[o++] = HexDigits[b & 0xF];
            }
        }
        return o;
    }

    /// <summary>Unescapes in place ("+" is a space, "%" and two hexadecimal digits a byte, "%" and any other pair
    /// "?", a "%" among the last two bytes stays); returns the unescaped length.</summary>
    internal static int Unescape(Span<byte> bytes)
    {
        // The output never passes the input, so the text is rewritten in place.
        int length = bytes.Length;
        int o = 0;
        for (int i = 0; i < length; i++, o++)
        {
            byte b = bytes[i];
            if (b == (byte)'%' && i + 2 < length)
            {
                int hi = HexValue(bytes[i + 1]);
                int lo = HexValue(bytes[i + 2]);
                bytes[o] = (hi | lo) < 0 ? (byte)'?' : (byte)((hi << 4) | lo);
                i += 2;
            }
            else
            {
                bytes[o] = b == (byte)'+' ? (byte)' ' : b;
            }
        }
        return o;
    }

    /// <summary>Bytes (in a buffer of ours, changed in place) read as UTF-8 text and unescaped, as
    /// <see cref="UnescapeUrl"/> of that text would.</summary>
    public static string UnescapeUtf8(Span<byte> text)
    {
        if (text.IsEmpty)
        {
            return string.Empty;
        }
        // Valid UTF-8 reads and writes back unchanged; broken UTF-8 must be read as text (with replacement characters) first.
        if (!Utf8.IsValid(text))
        {
            return UnescapeUrl(Encoding.UTF8.GetString(text))!;
        }
        return Encoding.UTF8.GetString(text[..Unescape(text)]);
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
