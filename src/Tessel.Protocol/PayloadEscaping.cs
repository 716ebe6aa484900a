using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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

    private static readonly ulong[] PackShuffles = BuildPackShuffles();

    private static readonly byte[] EscapePackShuffles = BuildEscapePackShuffles();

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
    internal static int Escape(ReadOnlySpan<byte> utf8, Span<byte> output)
    {
        if (output.Length < (3 * utf8.Length) + 1)
        {
            throw new ArgumentException("The output is too small for the escaped text.", nameof(output));
        }
        // Without a branch per byte: each byte's escape goes out as one word, and the position moves by its length.
        ref uint codes = ref MemoryMarshal.GetArrayDataReference(EscapeCodes);
        ref byte lengths = ref MemoryMarshal.GetArrayDataReference(EscapeLengths);
        ref byte input = ref MemoryMarshal.GetReference(utf8);
        ref byte start = ref MemoryMarshal.GetReference(output);
        int i = 0;
        int o = 0;
        if (Ssse3.IsSupported)
        {
            EscapeWindows(ref input, utf8.Length, ref start, output.Length, ref i, ref o);
        }
        for (; i < utf8.Length; i++)
        {
            byte b = Unsafe.Add(ref input, i);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref start, o), Unsafe.Add(ref codes, b));
            o += Unsafe.Add(ref lengths, b);
        }
        return o;
    }

    /// <summary>Escapes 16 bytes at a time while the output has room for a window's widest stores.</summary>
    /// <remarks>
    /// Each byte's escape is made as a word of four bytes in a vector (its first byte, then the two digits, then
    /// one unused), four bytes' words to a vector; a shuffle from a table packs the used bytes of four words, and
    /// the position moves by 4 plus 2 for each byte escaped.
    /// </remarks>
    internal static void EscapeWindows(ref byte input, int length, ref byte output, int room, ref int i, ref int o)
    {
        ref byte packs = ref MemoryMarshal.GetArrayDataReference(EscapePackShuffles);
        Vector128<byte> hexDigits = Vector128.Create("0123456789abcdef"u8);
        Vector128<byte> nibble = Vector128.Create((byte)0x0F);
        // The widest window writes 16 bytes from 36 bytes past its start.
        while (i <= length - 16 && o <= room - 52)
        {
            Vector128<byte> v = Vector128.LoadUnsafe(ref input, (nuint)i);
            Vector128<byte> isSpace = Vector128.Equals(v, Vector128.Create((byte)' '));
            Vector128<byte> stays = Vector128.LessThan(v - Vector128.Create((byte)'a'), Vector128.Create((byte)26))
                | Vector128.LessThan(v - Vector128.Create((byte)'A'), Vector128.Create((byte)26))
                | Vector128.LessThan(v - Vector128.Create((byte)'0'), Vector128.Create((byte)10))
                | Vector128.LessThan(v - Vector128.Create((byte)'('), Vector128.Create((byte)3))
                | Vector128.LessThan(v - Vector128.Create((byte)'-'), Vector128.Create((byte)2))
                | Vector128.Equals(v, Vector128.Create((byte)'_'))
                | Vector128.Equals(v, Vector128.Create((byte)'~'))
                | isSpace;
            Vector128<byte> first = Vector128.ConditionalSelect(
                stays, Vector128.ConditionalSelect(isSpace, Vector128.Create((byte)'+'), v), Vector128.Create((byte)'%'));
            Vector128<byte> high = Vector128.ShuffleNative(hexDigits, Vector128.ShiftRightLogical(v.AsUInt16(), 4).AsByte() & nibble);
            Vector128<byte> low = Vector128.ShuffleNative(hexDigits, v & nibble);
            // Words: first, high, low, (unused) for each byte, in order.
            Vector128<ushort> firstHigh0 = Sse2.UnpackLow(first, high).AsUInt16();
            Vector128<ushort> firstHigh1 = Sse2.UnpackHigh(first, high).AsUInt16();
            Vector128<ushort> low0 = Sse2.UnpackLow(low, low).AsUInt16();
            Vector128<ushort> low1 = Sse2.UnpackHigh(low, low).AsUInt16();
            uint escaped = ~stays.ExtractMostSignificantBits() & 0xFFFF;
            o = StoreWords(ref output, o, Sse2.UnpackLow(firstHigh0, low0).AsByte(), escaped & 0xF, ref packs);
            o = StoreWords(ref output, o, Sse2.UnpackHigh(firstHigh0, low0).AsByte(), (escaped >> 4) & 0xF, ref packs);
            o = StoreWords(ref output, o, Sse2.UnpackLow(firstHigh1, low1).AsByte(), (escaped >> 8) & 0xF, ref packs);
            o = StoreWords(ref output, o, Sse2.UnpackHigh(firstHigh1, low1).AsByte(), escaped >> 12, ref packs);
            i += 16;
        }
    }

    private static int StoreWords(ref byte output, int o, Vector128<byte> words, uint escaped, ref byte packs)
    {
        Vector128<byte> shuffle = Vector128.LoadUnsafe(ref packs, 16 * escaped);
        Ssse3.Shuffle(words, shuffle).StoreUnsafe(ref output, (nuint)o);
        return o + 4 + (2 * BitOperations.PopCount(escaped));
    }

    // For each 4-bit mask of escaped bytes, the shuffle that keeps each word's first byte and an escaped byte's digits.
    private static byte[] BuildEscapePackShuffles()
    {
        var shuffles = new byte[16 * 16];
        for (int mask = 0; mask < 16; mask++)
        {
            int k = 0;
            for (int word = 0; word < 4; word++)
            {
                shuffles[(16 * mask) + k++] = (byte)(4 * word);
                if ((mask & (1 << word)) != 0)
                {
                    shuffles[(16 * mask) + k++] = (byte)((4 * word) + 1);
                    shuffles[(16 * mask) + k++] = (byte)((4 * word) + 2);
                }
            }
            for (; k < 16; k++)
            {
                shuffles[(16 * mask) + k] = 0x80;
            }
        }
        return shuffles;
    }

    /// <summary>Unescapes in place; returns the unescaped length.</summary>
    internal static int Unescape(Span<byte> bytes)
    {
        ref byte text = ref MemoryMarshal.GetReference(bytes);
        int i = 0;
        int o = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            UnescapeWindows(ref text, bytes.Length, ref i, ref o);
        }
        UnescapeTokens(ref text, bytes.Length, ref i, ref o, bytes.Length);
        return o;
    }

    /// <summary>Unescapes one token at a time from <paramref name="i"/> (a token's start) until a token starts at
    /// or after <paramref name="stop"/>, writing from <paramref name="o"/>.</summary>
    internal static void UnescapeTokens(ref byte text, int length, ref int i, ref int o, int stop)
    {
        ref sbyte hex = ref MemoryMarshal.GetArrayDataReference(HexValues);
        // The output never passes the input, so the text is rewritten in place.
        for (; i < stop; i++, o++)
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
    }

    /// <summary>Unescapes 16 bytes at a time while 18 remain (a "%" at the end of a window has its two digits).</summary>
    /// <remarks>
    /// In a window where no "%" is a digit of another, every "%" starts a token and its two digits are dropped:
    /// each byte is worked out at once (a "%" as its escape's byte or "?", "+" as a space), the dropped ones are
    /// packed out eight at a time by a shuffle from a table, and digits that run into the next window are skipped.
    /// The rarer windows go one token at a time. The stores never reach input not yet read: the output stays at or
    /// before the input, and each window is read whole before it is written.
    /// </remarks>
    internal static void UnescapeWindows(ref byte text, int length, ref int i, ref int o)
    {
        ref ulong packs = ref MemoryMarshal.GetArrayDataReference(PackShuffles);
        Vector128<byte> percent = Vector128.Create((byte)'%');
        Vector128<byte> plus = Vector128.Create((byte)'+');
        Vector128<byte> space = Vector128.Create((byte)' ');
        Vector128<byte> question = Vector128.Create((byte)'?');
        Vector128<byte> secondHalf = Vector128.Create(0UL, 0x0808080808080808UL).AsByte();
        while (i <= length - 18)
        {
            Vector128<byte> bytes = Vector128.LoadUnsafe(ref text, (nuint)i);
            Vector128<byte> isPercent = Vector128.Equals(bytes, percent);
            Vector128<byte> plain = Vector128.ConditionalSelect(Vector128.Equals(bytes, plus), space, bytes);
            uint starts = isPercent.ExtractMostSignificantBits();
            if (starts == 0)
            {
                plain.StoreUnsafe(ref text, (nuint)o);
                i += 16;
                o += 16;
                continue;
            }
            uint digits = (starts << 1) | (starts << 2);
            if ((starts & digits) != 0)
            {
                UnescapeTokens(ref text, length, ref i, ref o, i + 16);
                continue;
            }
            // The digits of a "%" at 14 or 15 run into the next window (not both: that window went one token at a
            // time). Read from the text rather than the mask, so the next window's load waits on less; read before
            // this window's output is stored over it.
            int next = i + 16 + (Unsafe.Add(ref text, i + 15) == (byte)'%' ? 2 : 0) + (Unsafe.Add(ref text, i + 14) == (byte)'%' ? 1 : 0);
            Vector128<byte> high = HexDigitValues(Vector128.LoadUnsafe(ref text, (nuint)(i + 1)), out Vector128<byte> highValid);
            Vector128<byte> low = HexDigitValues(Vector128.LoadUnsafe(ref text, (nuint)(i + 2)), out Vector128<byte> lowValid);
            Vector128<byte> escaped = Vector128.ConditionalSelect(
                highValid & lowValid, Vector128.ShiftLeft(high.AsUInt16(), 4).AsByte() | low, question);
            Vector128<byte> decoded = Vector128.ConditionalSelect(isPercent, escaped, plain);
            uint keptLow = ~digits & 0xFF;
            uint keptHigh = (~digits >> 8) & 0xFF;
            Vector128<byte> shuffle = Vector128.Create(Unsafe.Add(ref packs, keptLow), Unsafe.Add(ref packs, keptHigh)).AsByte() + secondHalf;
            Vector128<ulong> packed = Vector128.ShuffleNative(decoded, shuffle).AsUInt64();
            int lowCount = BitOperations.PopCount(keptLow);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref text, o), packed.GetElement(0));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref text, o + lowCount), packed.GetElement(1));
            o += lowCount + BitOperations.PopCount(keptHigh);
            i = next;
        }
    }

    /// <summary>The value (0 to 15) of each hexadecimal digit, and which bytes are one.</summary>
    private static Vector128<byte> HexDigitValues(Vector128<byte> bytes, out Vector128<byte> valid)
    {
        Vector128<byte> digit = bytes - Vector128.Create((byte)'0');
        Vector128<byte> letter = (bytes | Vector128.Create((byte)0x20)) - Vector128.Create((byte)'a');
        Vector128<byte> isDigit = Vector128.LessThan(digit, Vector128.Create((byte)10));
        valid = isDigit | Vector128.LessThan(letter, Vector128.Create((byte)6));
        return Vector128.ConditionalSelect(isDigit, digit, letter + Vector128.Create((byte)10)) & Vector128.Create((byte)0x0F);
    }

    // For each 8-bit mask, the positions of its set bits in order (then zeros): the shuffle that packs those bytes.
    private static ulong[] BuildPackShuffles()
    {
        var shuffles = new ulong[256];
        for (int mask = 0; mask < 256; mask++)
        {
            ulong shuffle = 0;
            for (int bit = 0, k = 0; bit < 8; bit++)
            {
                if ((mask & (1 << bit)) != 0)
                {
                    shuffle |= (ulong)bit << (8 * k++);
                }
            }
            shuffles[mask] = shuffle;
        }
        return shuffles;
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
