using System.Text;

namespace Tessel.Tests.Net;

/// <summary>
/// Escaping and unescaping against a plain byte-at-a-time reading of the same
/// rules, on texts dense in escapes, broken escapes, escapes inside escapes and escapes at the very end.
/// </summary>
public sealed class PayloadEscapingTests
{
    // Letters, digits and ( ) * - . _ ~ stay, a space becomes "+", every other byte "%" and two lowercase digits.
    private static string ReferenceEscape(byte[] utf8)
    {
        var output = new StringBuilder();
        foreach (byte b in utf8)
        {
            char c = (char)b;
            if (b < 128 && (char.IsAsciiLetterOrDigit(c) || "()*-._~".Contains(c)))
            {
                output.Append(c);
            }
            else if (c == ' ')
            {
                output.Append('+');
            }
            else
            {
                output.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return output.ToString();
    }

    // "+" is a space, "%" and two hexadecimal digits a byte, "%" and any other pair "?", a "%" among the last two stays.
    private static byte[] Reference(byte[] text)
    {
        var output = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            byte b = text[i];
            if (b == '%' && i + 2 < text.Length)
            {
                int hi = HexValue(text[i + 1]);
                int lo = HexValue(text[i + 2]);
                output.Add(hi < 0 || lo < 0 ? (byte)'?' : (byte)((hi << 4) | lo));
                i += 2;
            }
            else
            {
                output.Add(b == '+' ? (byte)' ' : b);
            }
        }

        return output.ToArray();
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    [Theory]
    [InlineData("%+a0F9gG: ~\u00e9", 1)]
    [InlineData("%%%%4141aF", 2)]
    [InlineData("%2c%22%3a%7bid", 3)]
    public void Unescaping_gives_what_one_token_at_a_time_gives(string alphabet, int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 3000; round++)
        {
            var text = new StringBuilder();
            int length = random.Next(0, 120);
            for (int i = 0; i < length; i++)
            {
                text.Append(alphabet[random.Next(alphabet.Length)]);
            }

            byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());
            byte[] expected = Reference(bytes);
            byte[] actual = bytes.ToArray();
            int written = PayloadEscaping.Unescape(actual);
            Assert.True(expected.AsSpan().SequenceEqual(actual.AsSpan(0, written)), $"unescaping {text} gave {Encoding.Latin1.GetString(actual, 0, written)}");
        }
    }

    [Fact]
    public void Escaping_gives_what_one_byte_at_a_time_gives()
    {
        var random = new Random(16);
        var all = new byte[256];
        for (int i = 0; i < all.Length; i++)
        {
            all[i] = (byte)i;
        }

        Assert.Equal(ReferenceEscape(all), EscapedBytes(all));
        for (int round = 0; round < 3000; round++)
        {
            var bytes = new byte[random.Next(0, 120)];
            for (int i = 0; i < bytes.Length; i++)
            {
                // Half the bytes from the ones that stay, so runs of both kinds occur.
                bytes[i] = random.Next(2) == 0 ? (byte)"aZ09()*-._~ "[random.Next(12)] : (byte)random.Next(256);
            }

            Assert.Equal(ReferenceEscape(bytes), EscapedBytes(bytes));
        }
    }

    private static string EscapedBytes(byte[] utf8)
    {
        var output = new byte[3 * utf8.Length];
        int length = PayloadEscaping.Escape(utf8, output);
        return Encoding.ASCII.GetString(output, 0, length);
    }
}
