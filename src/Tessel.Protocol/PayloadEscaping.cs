using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

/// <summary>
/// The URL escaping of the payloads over spans: letters, digits and ( ) * - . _ ~ stay, a space becomes "+",
/// every other byte of the UTF-8 text "%" and two lowercase hexadecimal digits.
/// </summary>
internal static class PayloadEscaping
{
    // What each byte becomes when escaped, as the bytes of a 32-bit word in memory order, and how many of them count:
    // letters, digits and ( ) * - . _ ~ stay, a space becomes "+", any other byte "%" and two hexadecimal digits.
    private static readonly uint[] EscapeCodes = new uint[256];
    private static readonly byte[] EscapeLengths = new byte[256];

    // The value of a hexadecimal digit, or -1.
    private static readonly sbyte[] HexValues = new sbyte[256];

    static PayloadEscaping()
    {
        Span<byte> code = stackalloc byte[4];
        for (int b = 0; b < 256; b++)
        {
            char c = (char)b;
            code.Clear();
            if (b < 128 && (char.IsAsciiLetterOrDigit(c) || c is '(' or ')' or '*' or '-' or '.' or '_' or '~'))
            {
                code[0] = (byte)b;
                EscapeLengths[b] = 1;
            }
            else if (c == ' ')
            {
                code[0] = (byte)'+';
                EscapeLengths[b] = 1;
            }
            else
            {
                code[0] = (byte)'%';
                code[1] = HexDigit(b >> 4);
                code[2] = HexDigit(b & 0xF);
                EscapeLengths[b] = 3;
            }
            EscapeCodes[b] = MemoryMarshal.Read<uint>(code);
            HexValues[b] = (sbyte)HexValue((byte)b);
        }
    }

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
            // One byte more: each escaped byte is written as a whole 32-bit word.
            byte[] escaped = PooledBytes.Rent((3 * utf8Length) + extra + 1);
            length = Escape(utf8.AsSpan(0, utf8Length), escaped);
            return escaped;
        }
        finally
        {
            PooledBytes.Return(utf8, utf8Length);
        }
    }

    /// <summary>Escapes into an output of at least three bytes per input byte and one more.</summary>
    private static int Escape(ReadOnlySpan<byte> utf8, Span<byte> output)
    {
        if (output.Length < (3 * utf8.Length) + 1)
        {
            throw new ArgumentException("The output is too small for the escaped text.", nameof(output));
        }
        // Without a branch per byte: each byte's escape goes out as one word, and the position moves by its length.
        ref uint codes = ref MemoryMarshal.GetArrayDataReference(EscapeCodes);
        ref byte lengths = ref MemoryMarshal.GetArrayDataReference(EscapeLengths);
        ref byte start = ref MemoryMarshal.GetReference(output);
        int o = 0;
        foreach (byte b in utf8)
        {
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref start, o), Unsafe.Add(ref codes, b));
            o += Unsafe.Add(ref lengths, b);
        }
        return o;
    }

    /// <summary>Unescapes in place; returns the unescaped length.</summary>
    private static int Unescape(Span<byte> bytes)
    {
        ref byte text = ref MemoryMarshal.GetReference(bytes);
        ref sbyte hex = ref MemoryMarshal.GetArrayDataReference(HexValues);
        int length = bytes.Length;
        int o = 0;
        // The output never passes the input, so the text is rewritten in place.
        for (int i = 0; i < length; i++, o++)
        {
            byte b = Unsafe.Add(ref text, i);
            if (b == (byte)'%' && i + 2 < length)
            {
                int hi = Unsafe.Add(ref hex, Unsafe.Add(ref text, i + 1));
                int lo = Unsafe.Add(ref hex, Unsafe.Add(ref text, i + 2));
                Unsafe.Add(ref text, o) = (hi | lo) < 0 ? (byte)'?' : (byte)((hi << 4) | lo);
                i += 2;
            }
            else
            {
                Unsafe.Add(ref text, o) = b == (byte)'+' ? (byte)' ' : b;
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

    private static byte HexDigit(int value) => (byte)(value < 10 ? '0' + value : 'a' + value - 10);

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
