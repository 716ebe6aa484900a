/*
 * Runs PayloadCodec through its public entry points, in both the AES and the table form. Requests
 * pass through a simulated form decoder before being decoded, and replies go straight from encoder
 * to decoder. The remaining tests pin the layers of a table reply, the handling of a short AES
 * block and the errors for unreadable or oversized bodies.
 */
using System.IO.Compression;
using System.Text;

namespace Tessel.Tests.Net;

public sealed class PayloadEntryPointTests
{
    /// <summary>
    /// The space, the non-ASCII name and the 6.0 are there to show up any loss in escaping or
    /// number rewriting.
    /// </summary>
    private const string Json = "{\"gem\":5,\"uuid\":\"u 1\",\"name\":\"中文\",\"price\":6.0}";

    // What a form decoder hands the server: "+" becomes a space and %xx is decoded.
    private static string FormDecoded(string value) => Uri.UnescapeDataString(value.Replace('+', ' '));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RequestPayload_ReachesTheServerIntact(bool useAes)
    {
        var codec = new PayloadCodec(ProtocolSettings.CreateRandom("http://127.0.0.1:1", useAes));
        // Each step adds one character that escaping leaves alone, so 20 lengths cover every
        // remainder of a 16-byte AES block and of a 3-byte table group.
        for (int pad = 0; pad < 20; pad++)
        {
            string json = Json.Replace("u 1", "u 1" + new string('x', pad), StringComparison.Ordinal);
            string sent = codec.EncodeRequestPayload(json);
            Assert.Equal(json, codec.DecodeRequestPayload(FormDecoded(sent)));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReplyBody_ReadsBackOnTheClient(bool useAes)
    {
        var codec = new PayloadCodec(ProtocolSettings.CreateRandom("http://127.0.0.1:1", useAes));
        for (int pad = 0; pad < 20; pad++)
        {
            string json = Json.Replace("u 1", "u 1" + new string('x', pad), StringComparison.Ordinal);
            string read = codec.DecodeReplyBody(codec.EncodeReplyBody(json));
            // A decoded reply may end in spaces, which the comparison trims. The parse below takes
            // the untrimmed text, since JSON allows trailing white space.
            Assert.Equal(json, read.TrimEnd(' '));
            Assert.Equal(5, JsonText.ParseObject(read).GetInt32("gem"));
        }
    }

    [Fact]
    public void AesReply_ThatDoesNotFillWholeBlocks_StillReads()
    {
        ProtocolSettings settings = TestSettings.Fixed();
        var codec = new PayloadCodec(settings);
        // Encrypting directly bypasses EncodeReplyBody, so the text reaches the cipher without
        // filling its last block. The comparison does not trim, so no padding may remain in the
        // result.
        string body = NetTool.EncodeAES(NetTool.doescapeurl("{\"code\":1}")!, settings.AesKey, settings.AesIV);

        Assert.Equal("{\"code\":1}", codec.DecodeReplyBody(Encoding.ASCII.GetBytes(body), useAes: true));
    }

    [Fact]
    public void TableReply_IsGzipOfTheTableCodingOfTheEscapedJson()
    {
        var codec = new PayloadCodec(TestSettings.Fixed(useAes: false));
        byte[] body = codec.EncodeReplyBody(Json, useAes: false);

        using var inflater = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        using var content = new MemoryStream();
        inflater.CopyTo(content);
        // Comparing the inflated content keeps the check independent of the gzip compression
        // level.
        Assert.Equal(codec.EncodeTable(Encoding.UTF8.GetBytes(NetTool.doescapeurl(Json)!)), content.ToArray());
    }

    [Fact]
    public void BrokenBodies_FailWithTheCodecsErrors()
    {
        var codec = new PayloadCodec(TestSettings.Fixed());
        Assert.Throws<FormatException>(() => codec.DecodeReplyBody("not base64!"u8, useAes: true));
        Assert.Throws<InvalidDataException>(() => codec.DecodeReplyBody("plainly not gzip"u8, useAes: false));

        using var buffer = new MemoryStream();
        // Disposing the gzip stream writes its final data before the buffer is read; leaveOpen
        // keeps the buffer usable afterwards.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Zeros compress to a small body, so it is the inflated size, one byte over the limit,
            // that triggers the error.
            gzip.Write(new byte[PayloadCodec.MaxReplyBytes + 1]);
        }
        Assert.Throws<PayloadTooLargeException>(() => codec.DecodeReplyBody(buffer.ToArray(), useAes: false));
    }
}
