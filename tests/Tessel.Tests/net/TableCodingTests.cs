/*
 * Checks the table coding of PayloadCodec: a Base64-like packing of three bytes into four symbols,
 * drawn from a shuffled alphabet. Expected text comes from Reference, which lets the platform's
 * Base64 do the packing and then swaps symbols, so the codec is not judged by its own output
 * alone. Other tests pin how decoding treats bytes outside the table, short input and incomplete
 * groups, as well as the bit shift helper and the one-symbol swap made in the string form.
 */
using System.Text;

namespace Tessel.Tests.Net;

public sealed class TableCodingTests
{
    private static readonly PayloadCodec Codec = new(TestSettings.Fixed(useAes: false));
    private const string StandardAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    // The same bit packing through the platform's Base64, translated symbol by symbol into the table.
    private static string Reference(byte[] data)
    {
        var builder = new StringBuilder();
        foreach (char c in Convert.ToBase64String(data))
        {
            // Padding is handled first because it has no place in the standard alphabet, where
            // IndexOf would give -1. Any other symbol's index is its 6-bit value: 'A' is 0 and
            // becomes 'a', 'B' is 1 and becomes '0'.
            builder.Append(c == '=' ? (char)Codec.PlaceHolder : (char)Codec.EncodingTable[StandardAlphabet.IndexOf(c, StringComparison.Ordinal)]);
        }
        return builder.ToString();
    }

    [Fact]
    public void Table_InterleavesThePiecesAndLeavesOutThePaddingSymbol()
    {
        // Pieces in table order: run 3 (a..m), listed (0..9 + / =), run 1 (A..M), run 4 (n..z), run 2 (N..Z).
        Assert.Equal("a0AnNb1BoOc2CpP", Encoding.ASCII.GetString(Codec.EncodingTable[..15]));
        Assert.Equal(64, Codec.EncodingTable.Length);
        Assert.DoesNotContain((byte)'=', Codec.EncodingTable.ToArray());
        Assert.Equal(64, Codec.EncodingTable.ToArray().Distinct().Count());
        // One entry per 7-bit code; bytes from 0x80 up have no entry, so decoding has to skip them
        // before any lookup.
        Assert.Equal(128, Codec.DecodingTable.Length);
        for (int i = 0; i < 64; i++)
        {
            Assert.Equal(i, Codec.DecodingTable[Codec.EncodingTable[i]]);
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 2, 2)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 4, 0)]
    [InlineData(4, 6, 2)]
    public void Encode_GivesFourSymbolsPerStartedGroup(int length, int symbols, int padding)
    {
        // The bytes start at 200, so the top bit is set in each and a sign mistake in the packing
        // would show.
        byte[] data = Enumerable.Range(200, length).Select(i => (byte)i).ToArray();
        byte[] coded = Codec.EncodeTable(data);

        Assert.Equal(symbols + padding, coded.Length);
        Assert.Equal(padding, coded.Count(b => b == Codec.PlaceHolder));
        Assert.Equal(Reference(data), Encoding.ASCII.GetString(coded));
    }

    [Fact]
    public void DecodeOfEncode_GivesTheBytesBack_ForEveryLength()
    {
        var random = new Random(7);
        // Length 0 is left out because it does not round-trip: it encodes to nothing, and decoding
        // nothing throws.
        for (int length = 1; length < 200; length++)
        {
            var data = new byte[length];
            random.NextBytes(data);
            byte[] coded = Codec.EncodeTable(data);
            Assert.Equal(Reference(data), Encoding.ASCII.GetString(coded));
            Assert.Equal(data, Codec.DecodeTable(coded));
        }
    }

    [Fact]
    public void Decode_SkipsHighBytes_AndReadsOtherNonSymbolsAsZero()
    {
        byte[] coded = Codec.EncodeTable("hello!"u8.ToArray());
        // High bytes go before and inside the first group, so the result is right only if they are
        // dropped before symbols are grouped in fours.
        byte[] withHigh = [0xC3, .. coded[..2], 0x80, 0xFF, .. coded[2..]];
        Assert.Equal("hello!"u8.ToArray(), Codec.DecodeTable(withHigh));

        // A line break is no symbol: it is kept and counts as the value 0, exactly like the table's symbol 0.
        byte[] withBreak = [.. coded[..4]];
        withBreak[1] = (byte)'\n';
        byte[] withZero = [.. coded[..4]];
        withZero[1] = Codec.EncodingTable[0];
        Assert.Equal(Codec.DecodeTable(withZero), Codec.DecodeTable(withBreak));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("a0A")]
    public void Decode_FailsWithFewerThanFourSymbols(string coded)
    {
        // Latin-1 turns the two added characters into the single bytes 0xFF and 0x80. "a0A" thus
        // arrives as five bytes but still fails, since only its three symbols count.
        Assert.Throws<FormatException>(() => Codec.DecodeTable(Encoding.Latin1.GetBytes(coded + "\u00ff\u0080")));
    }

    [Fact]
    public void Decode_OfTextThatIsNotWholeGroups_FollowsTheLastFourSymbols()
    {
        byte[] coded = Codec.EncodeTable("abcdef"u8.ToArray()); // 8 symbols, no padding
        // The last four symbols (3..6) rewrite the three output bytes of the first group.
        byte[] expected = Codec.DecodeTable(coded.AsSpan(3, 4));
        Assert.Equal(expected, Codec.DecodeTable(coded.AsSpan(0, 7)));

        byte[] padded = Codec.EncodeTable("abcd"u8.ToArray()); // 8 symbols, two of them padding
        // Without its first symbol the text has seven left, the last two being padding. Unlike the
        // seven unpadded symbols above, this is refused.
        Assert.Throws<FormatException>(() => Codec.DecodeTable(padded.AsSpan(1)));
    }

    /// <summary>
    /// A count of zero or less returns x unchanged. The rows for 32 and 40 rule out a plain
    /// &gt;&gt;&gt; operator, which uses only the low five bits of the count: -1 &gt;&gt;&gt; 32
    /// would stay -1 instead of reaching 0.
    /// </summary>
    [Theory]
    [InlineData(-8, 0, -8)]
    [InlineData(-8, -3, -8)]
    [InlineData(-8, 1, 0x7FFFFFFC)]
    [InlineData(-1, 31, 1)]
    [InlineData(-1, 32, 0)]
    [InlineData(12345, 40, 0)]
    public void Shift_IsUnsigned_AndShiftsOneBitAtATime(int x, int y, int expected)
    {
        Assert.Equal(expected, PayloadCodec.Shift(x, y));
    }

    [Fact]
    public void EncodeTableString_ReplacesTheSubstitutedSymbol_AndTheServerUndoesIt()
    {
        // Find text whose coding holds the substituted symbol '+'.
        string text = Enumerable.Range(0, 400).Select(i => ((char)('!' + (i % 90))).ToString()).Aggregate(string.Concat);
        string plain = Encoding.ASCII.GetString(Codec.EncodeTable(Encoding.UTF8.GetBytes(text)));
        Assert.Contains('+', plain);

        string sent = Codec.EncodeTableString(text);
        Assert.DoesNotContain('+', sent);
        // The swap can be undone without loss because '-' is not a symbol of the table.
        Assert.Equal(plain.Replace('+', '-'), sent);
        Assert.Equal(text, Codec.DecodeTableString(sent.Replace('-', '+')));
    }
}
