/*
 * Pins down the AES and URL-escaping helpers of `NetTool`. Encryption is compared with a CBC chain
 * built here from single ECB blocks, so the expected bytes do not come from the helper under test.
 * Decryption, key length handling and bad input have their own tests, and escaping is checked in
 * both directions.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Tests.Net;

public sealed class AesAndEscapeTests
{
    private const string Key = "0123456789abcdef";
    private const string IV = "fedcba9876543210";

    // CBC built by hand from single-block ECB, with the zero padding done here: a second path to the same bytes.
    private static string ReferenceCbc(byte[] plain, byte[] key, byte[] iv)
    {
        // Rounds up to whole blocks: 16 bytes stay 16, 17 become 32, and 0 stays 0, so empty text
        // yields no block at all.
        int length = (plain.Length + 15) / 16 * 16;
        var padded = new byte[length];
        plain.CopyTo(padded, 0);
        using var aes = Aes.Create();
        aes.Key = key;
        var output = new byte[length];
        byte[] previous = iv;
        for (int at = 0; at < length; at += 16)
        {
            var block = new byte[16];
            for (int i = 0; i < 16; i++)
            {
                // Each block is mixed with the previous cipher block before encryption, and the
                // first one with the IV.
                block[i] = (byte)(padded[at + i] ^ previous[i]);
            }
            previous = aes.EncryptEcb(block, PaddingMode.None);
            previous.CopyTo(output, at);
        }
        return Convert.ToBase64String(output);
    }

    /// <summary>
    /// The lengths follow from the padding: 16 bytes give 24 Base64 characters, 17 are padded to 32
    /// and give 44, and the 54 UTF-8 bytes of the last text are padded to 64 and give 88.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF", 24)]
    [InlineData("0123456789ABCDEFG", 44)]
    [InlineData("", 0)]
    [InlineData("中文 text that spans several blocks of sixteen bytes", 88)]
    public void EncodeAES_MatchesHandMadeCbc_WithZeroPadding(string text, int base64Length)
    {
        string cipher = NetTool.EncodeAES(text, Key, IV);

        Assert.Equal(base64Length, cipher.Length);
        Assert.Equal(ReferenceCbc(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes(IV)), cipher);
    }

    [Fact]
    public void DecodeAES_KeepsTheZeroPadding()
    {
        string cipher = NetTool.EncodeAES("0123456789ABCDEFG", Key, IV);
        // 17 characters fill a second block with 15 zeros, and decoding returns those zeros, so
        // callers have to deal with them.
        Assert.Equal("0123456789ABCDEFG" + new string('\0', 15), NetTool.DecodeAES(cipher, Key, IV));
    }

    [Fact]
    public void Key_IsCutOrFilledToSixteenBytes()
    {
        byte[] plain = "some text"u8.ToArray();
        // "short" takes five bytes and the other eleven stay zero, which is how a short key is
        // expected to be filled.
        byte[] shortKey = new byte[16];
        "short"u8.CopyTo(shortKey);
        byte[] iv = Encoding.UTF8.GetBytes(IV);

        Assert.Equal(ReferenceCbc(plain, shortKey, iv), NetTool.EncodeAES("some text", "short", IV));
        // A key beyond sixteen bytes counts only by its first sixteen, so the tail changes
        // nothing.
        Assert.Equal(NetTool.EncodeAES("some text", Key, IV), NetTool.EncodeAES("some text", Key + "ignored tail", IV));
    }

    [Fact]
    public void AES_FailsOnBadInput()
    {
        string cipher = NetTool.EncodeAES("x", Key, IV);
        Assert.ThrowsAny<Exception>(() => NetTool.EncodeAES("x", Key, "short iv"));
        Assert.ThrowsAny<Exception>(() => NetTool.DecodeAES(cipher, Key, "short iv"));
        Assert.Throws<FormatException>(() => NetTool.DecodeAES("not base64!", Key, IV));
        // Twenty bytes are valid Base64 content but not a whole number of 16-byte blocks, so the
        // failure comes from the cipher and not from the text decoding.
        Assert.ThrowsAny<CryptographicException>(() => NetTool.DecodeAES(Convert.ToBase64String(new byte[20]), Key, IV));
    }

    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("中", "%e4%b8%ad")]
    [InlineData("AZaz09()*-._~", "AZaz09()*-._~")]
    [InlineData("{\"k\":\"v+w&x=y/z\"}", "%7b%22k%22%3a%22v%2bw%26x%3dy%2fz%22%7d")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Escape_RoundTrips(string? text, string? escaped)
    {
        Assert.Equal(escaped, NetTool.doescapeurl(text));
        // The same pairs are used backwards, so a null must come back as null and an empty string
        // as an empty string.
        Assert.Equal(text, NetTool.unescapeurl(escaped));
    }

    /// <summary>
    /// A complete pair that is not hexadecimal becomes a single "?", while a percent sign with
    /// fewer than two characters after it is kept as it stands.
    /// </summary>
    [Theory]
    [InlineData("%E4%B8%AD", "中")]
    [InlineData("%zzx", "?x")]
    [InlineData("ab%4", "ab%4")]
    [InlineData("ab%", "ab%")]
    [InlineData("%41%", "A%")]
    public void Unescape_ReadsEitherCase_AndLeavesShortEscapes(string text, string expected)
    {
        Assert.Equal(expected, NetTool.unescapeurl(text));
    }
}
