using System.Text;

namespace Tessel.Tests.Net;

/// <summary>
/// The unescaping that runs 16 bytes at a time against a plain one-token-at-a-time reading of the same rules, on
/// texts dense in escapes, broken escapes, escapes inside escapes and escapes that straddle the 16-byte windows.
/// </summary>
public sealed class PayloadUnescapeTests
{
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
    public void Windows_give_what_one_token_at_a_time_gives(string alphabet, int seed)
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
}
