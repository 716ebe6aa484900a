using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;

namespace Tessel.Benchmarks;

/// <summary>
/// Encoding a 1 KiB JSON request payload and decoding a 1 KiB JSON reply body, in each payload mode: apart, as the
/// pair one exchange of the game costs, and the server's side of the same exchange.
/// Goal: the game's pair at most 30 µs in each mode (docs/PERFORMANCE.md).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PayloadCodecBenchmarks
{
    private PayloadCodec codec = null!;
    private string json = null!;
    private byte[] replyBody = null!;
    private string requestField = null!;

    [Params(true, false)]
    public bool UseAes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        codec = new PayloadCodec(ProtocolSettings.CreateRandom("http://127.0.0.1:5000", UseAes));
        var list = new JsonArray();
        var text = new StringBuilder();
        for (int i = 0; text.Length < 1024; i++)
        {
            list.Add(new JsonObject { ["id"] = i, ["appid"] = "530000", ["type"] = 1, ["price"] = JsonText.Float(6 + i), ["gem"] = 60 * i, ["productid"] = "gem_" + i });
            text.Clear().Append(new JsonObject { ["code"] = 1, ["data"] = new JsonObject { ["list"] = list.DeepClone() } }.ToJsonString());
        }
        json = text.ToString();
        replyBody = codec.EncodeReplyBody(json);
        // What the server's form reader hands over: "+" read as a space.
        requestField = Uri.UnescapeDataString(codec.EncodeRequestPayload(json).Replace('+', ' '));
    }

    [Benchmark(Description = "encode request payload (1 KiB JSON)")]
    public string Encode() => codec.EncodeRequestPayload(json);

    [Benchmark(Description = "decode reply body (1 KiB JSON)")]
    public string Decode() => codec.DecodeReplyBody(replyBody);

    [Benchmark(Description = "game's pair: encode request + decode reply")]
    public (string, string) Pair() => (codec.EncodeRequestPayload(json), codec.DecodeReplyBody(replyBody));

    [Benchmark(Description = "server's pair: decode request + encode reply")]
    public (string, byte[]) ServerPair() => (codec.DecodeRequestPayload(requestField), codec.EncodeReplyBody(json));
}
