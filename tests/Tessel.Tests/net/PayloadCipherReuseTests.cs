/*
 * Compares the codec, which reuses a cipher on each thread, with results from the static AES
 * helpers, which take key and IV on each call. One test mixes directions, keys, lengths and
 * failing calls on a single thread, and the other shares one codec between parallel workers. State
 * left behind by an earlier call would show up as a wrong payload in a later one.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Tests.Net;

/// <summary>
/// Each thread keeps one cipher from call to call: whatever ran before on the thread (other
/// lengths, the other direction, another key, a call that failed), every payload must be what a fresh cipher makes.
/// </summary>
public sealed class PayloadCipherReuseTests
{
    /// <summary>
    /// Must equal the IV of the test settings, or the static helpers and the codec would disagree
    /// on every payload.
    /// </summary>
    private const string IV = "fedcba9876543210";

    [Fact]
    public void Calls_in_any_order_give_what_a_fresh_cipher_gives()
    {
        // Two codecs that differ only in their key, so a random pick often forces a change of key
        // between two calls.
        var codecs = new[]
        {
            new PayloadCodec(TestSettings.Fixed()),
            new PayloadCodec(TestSettings.Fixed() with { AesKey = "ffffffffffffffff" }),
        };
        // The fixed seed repeats the same order of calls on each run, so a failure can be
        // reproduced.
        var random = new Random(19);
        for (int step = 0; step < 400; step++)
        {
            PayloadCodec codec = codecs[random.Next(codecs.Length)];
            string key = codec.Settings.AesKey;
            // Each é escapes to six characters and each x to one, which varies the number of
            // blocks and how full the last one is.
            string json = "{\"gem\":\"" + new string('é', random.Next(0, 12)) + new string('x', random.Next(0, 60)) + "\"}";
            switch (random.Next(5))
            {
                case 0:
                    Assert.Equal(PayloadCodec.EncryptAes(PayloadCodec.EscapeUrl(json)!, key, IV), codec.EncodeRequestPayload(json, useAes: true));
                    break;
                case 1:
                    Assert.Equal(json, codec.DecodeRequestPayload(PayloadCodec.EncryptAes(PayloadCodec.EscapeUrl(json)!, key, IV), useAes: true));
                    break;
                case 2:
                    string escaped = PayloadCodec.EscapeUrl(json)!;
                    string body = Encoding.ASCII.GetString(codec.EncodeReplyBody(json, useAes: true));
                    // Reply bodies are filled with spaces to whole blocks of 16 before encryption:
                    // 17 characters become 32, while 32 stay 32.
                    Assert.Equal(escaped.PadRight((escaped.Length + 15) / 16 * 16), PayloadCodec.DecryptAes(body, key, IV));
                    break;
                case 3:
                    Assert.Equal(json, codec.DecodeReplyBody(Encoding.ASCII.GetBytes(PayloadCodec.EncryptAes(PayloadCodec.EscapeUrl(json)!, key, IV)), useAes: true));
                    break;
                // The failure is caught and the loop goes on, so the next call on this thread must
                // work with whatever the failed one left behind.
                default:
                    // Three bytes of ciphertext: not whole blocks.
                    Assert.Throws<CryptographicException>(() => codec.DecodeReplyBody("QUJD"u8, useAes: true));
                    break;
            }
        }
    }

    [Fact]
    public void Threads_each_keep_their_own_cipher()
    {
        var codec = new PayloadCodec(TestSettings.Fixed());
        string json = "{\"list\":\"" + new string('x', 200) + "\"}";
        string expected = PayloadCodec.EncryptAes(PayloadCodec.EscapeUrl(json)!, codec.Settings.AesKey, IV);
        Parallel.For(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Even rounds encode one shared text with a known result. Odd rounds add their number,
            // so other content passes through at the same time and a mix-up between threads would
            // break a round trip.
            string text = i % 2 == 0 ? json : json + i;
            string payload = codec.EncodeRequestPayload(text, useAes: true);
            if (i % 2 == 0)
            {
                Assert.Equal(expected, payload);
            }

            Assert.Equal(text, codec.DecodeRequestPayload(payload, useAes: true));
        });
    }
}
