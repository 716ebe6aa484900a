using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Tests.Net;

/// <summary>
/// Pins the codec's output to the byte: every form a peer reads, for texts that reach each padding case, each
/// escape and the odd inputs (broken UTF-8, lone surrogates, Base64 with line breaks). A faster codec must give
/// exactly these bytes; a deliberate change of the wire form rewrites the digests and says why in its commit.
/// </summary>
public sealed class PayloadGoldenTests
{
    [Theory]
    [InlineData(true, "fed36cffa87b5f62de8491329e17828fcafb915229c35746533b7c9efa70a937")]
    [InlineData(false, "a8c419171d0db3fe21488e4cec7421e48c62130440051cb9f04251f2ec861940")]
    public void Every_form_a_peer_reads_stays_the_same_to_the_byte(bool useAes, string sha256)
    {
        var codec = new PayloadCodec(TestSettings.Fixed(useAes));
        var transcript = new StringBuilder();
        foreach (string json in Texts())
        {
            string payload = codec.EncodeRequestPayload(json, useAes);
            byte[] reply = codec.EncodeReplyBody(json, useAes);
            transcript.Append(payload).Append('\n');
            transcript.Append(Convert.ToHexString(useAes ? reply : Inflated(reply))).Append('\n');
            transcript.Append(Outcome(() => codec.DecodeReplyBody(reply, useAes))).Append('\n');
            transcript.Append(Outcome(() => codec.DecodeRequestPayload(FormDecoded(payload), useAes))).Append('\n');
            if (!useAes)
            {
                // The gzip stream is the base library's own, byte for byte.
                Assert.Equal(Gzip(Inflated(reply)), reply);
            }
        }

        foreach (byte[] plain in OddPlainBytes())
        {
            transcript.Append(Outcome(() => codec.DecodeReplyBody(OddReply(codec, plain, useAes), useAes))).Append('\n');
            transcript.Append(Outcome(() => codec.DecodeRequestPayload(OddRequest(codec, plain, useAes), useAes))).Append('\n');
        }

        foreach (string broken in new[] { "QUJD", "not base64!", "plainly not gzip", "abc", "ab中d+/==", "é", "QUJDRA==\n" })
        {
            transcript.Append(Outcome(() => codec.DecodeReplyBody(Encoding.UTF8.GetBytes(broken), useAes))).Append('\n');
            transcript.Append(Outcome(() => codec.DecodeRequestPayload(broken, useAes))).Append('\n');
        }

        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(transcript.ToString())));
        Assert.True(digest == sha256, $"the codec's output changed: its digest is now {digest}");
    }

    [Fact]
    public void Escaping_and_its_undoing_stay_the_same_for_odd_texts()
    {
        var transcript = new StringBuilder();
        foreach (string text in Texts())
        {
            string escaped = PayloadCodec.EscapeUrl(text)!;
            transcript.Append(escaped).Append('\n').Append(Escaped(PayloadCodec.UnescapeUrl(escaped)!)).Append('\n');
        }

        foreach (string odd in new[] { "%ff%fe", "%zz%", "%4", "a+b%2", "%E4%B8", "%e4%b8%ad%", "%00%00", "\ud800x", "x\udfff" })
        {
            transcript.Append(Escaped(PayloadCodec.UnescapeUrl(odd)!)).Append('\n').Append(PayloadCodec.EscapeUrl(odd)).Append('\n');
        }

        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(transcript.ToString())));
        const string Pinned = "27c8144820e0192a912d954bc2c1f7eaf78e370beaf38e23ec98387a2a6dc315";
        Assert.True(digest == Pinned, $"escaping changed: its digest is now {digest}");
    }

    // Each thread keeps one AES object for the key it used last: codecs with other keys must not read with it.
    [Fact]
    public void Codecs_with_different_keys_used_in_turn_each_keep_their_own_key()
    {
        var first = new PayloadCodec(TestSettings.Fixed());
        var second = new PayloadCodec(TestSettings.Fixed() with { AesKey = "ffffffffffffffff" });
        const string Json = "{\"gem\":5}";
        string fromFirst = first.EncodeRequestPayload(Json, useAes: true);
        string fromSecond = second.EncodeRequestPayload(Json, useAes: true);

        Assert.NotEqual(fromFirst, fromSecond);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(fromFirst, first.EncodeRequestPayload(Json, useAes: true));
            Assert.Equal(Json, second.DecodeRequestPayload(fromSecond, useAes: true));
            Assert.Equal(Json, first.DecodeReplyBody(first.EncodeReplyBody(Json, useAes: true), useAes: true).TrimEnd(' '));
        }
    }

    private static IEnumerable<string> Texts()
    {
        yield return "";
        yield return "{}";
        yield return "{\"gem\":5,\"uuid\":\"u 1\",\"name\":\"中文\",\"price\":6.0}";
        yield return "AZaz09()*-._~ !\"#$%&'+,/:;<=>?@[\\]^`{|}\t\r\n\0";
        yield return "\ud83d\ude00 emoji, é, ß, \u0080, \uffff, lone \ud800 and \udc00";
        // Every length from 1 to 48 reaches each remainder of 3 (table groups) and of 16 (AES blocks).
        for (int n = 1; n <= 48; n++)
        {
            yield return new string('x', n - 1) + (n % 2 == 0 ? "中" : " ");
        }

        var goods = new StringBuilder("{\"code\":1,\"data\":{\"list\":[");
        for (int i = 0; goods.Length < 1024; i++)
        {
            goods.Append(i == 0 ? "" : ",").Append("{\"id\":").Append(i).Append(",\"appid\":\"530000\",\"type\":1,\"price\":")
                .Append(6 + i).Append(".0,\"gem\":").Append(60 * i).Append(",\"productid\":\"gem_").Append(i).Append("\"}");
        }

        yield return goods.Append("]}}").ToString();
    }

    // Plain texts a peer cannot have meant: broken UTF-8, escapes of broken UTF-8, NULs in the middle.
    private static IEnumerable<byte[]> OddPlainBytes()
    {
        yield return [0xff, 0xfe, (byte)'a'];
        yield return "%ff%e4%b8x"u8.ToArray();
        yield return [(byte)'{', 0, (byte)'}', 0xe4, 0xb8];
        yield return [0xe4, 0xb8, 0xad, 0xe4, 0xb8, 0, 0, 0];
        // A broken byte before escapes that would complete it: it is read as text (a replacement) before unescaping.
        yield return [0xe4, (byte)'%', (byte)'b', (byte)'8', (byte)'%', (byte)'a', (byte)'d'];
        yield return [];
    }

    private static byte[] OddReply(PayloadCodec codec, byte[] plain, bool useAes)
    {
        if (useAes)
        {
            string base64 = Convert.ToBase64String(Encrypt(plain));
            // A Base64 reader skips line breaks and spaces.
            return Encoding.ASCII.GetBytes(base64.Length > 8 ? base64[..8] + "\r\n " + base64[8..] : base64);
        }

        return Gzip(codec.EncodeTable(plain));
    }

    private static string OddRequest(PayloadCodec codec, byte[] plain, bool useAes)
    {
        if (useAes)
        {
            return Convert.ToBase64String(Encrypt(plain)).Replace('+', ' ');
        }

        return Encoding.ASCII.GetString(codec.EncodeTable(plain));
    }

    private static byte[] Encrypt(byte[] plain)
    {
        using var aes = Aes.Create();
        aes.Key = PayloadCodec.AesKeyBytes("0123456789abcdef");
        return aes.EncryptCbc(plain, Encoding.ASCII.GetBytes("fedcba9876543210"), PaddingMode.Zeros);
    }

    // The text read, or the kind of failure: the errors are part of what a peer sees.
    private static string Outcome(Func<string> decode)
    {
        try
        {
            return Escaped(decode());
        }
        catch (Exception e) when (e is FormatException or CryptographicException or InvalidDataException)
        {
            return "!" + e.GetType().Name;
        }
    }

    private static string FormDecoded(string value) => Uri.UnescapeDataString(value.Replace('+', ' '));

    private static byte[] Inflated(byte[] gzip)
    {
        using var inflater = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var content = new MemoryStream();
        inflater.CopyTo(content);
        return content.ToArray();
    }

    private static byte[] Gzip(byte[] data)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }

        return buffer.ToArray();
    }

    // Each UTF-16 unit as hexadecimal, so lone surrogates and replacement characters count as what they are.
    private static string Escaped(string text)
    {
        var hex = new StringBuilder(text.Length * 4);
        foreach (char c in text)
        {
            hex.Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }

        return hex.ToString();
    }
}
