using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;

namespace Tessel.Benchmarks;

/// <summary>Encoding a 1 KiB JSON request payload and decoding a 1 KiB JSON reply body, in each payload mode.</summary>
[MemoryDiagnoser]
public class PayloadCodecBenchmarks
{
    private PayloadCodec codec = null!;
    private string json = null!;
    private byte[] replyBody = null!;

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
    }

    [Benchmark(Description = "encode request payload (1 KiB JSON)")]
    public string Encode() => codec.EncodeRequestPayload(json);

    [Benchmark(Description = "decode reply body (1 KiB JSON)")]
    public string Decode() => codec.DecodeReplyBody(replyBody);
}
