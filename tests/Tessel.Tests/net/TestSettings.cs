/*
 * Supplies protocol settings whose AES key and IV are constants, replacing those from
 * CreateRandom; other values stay as CreateRandom made them.
 */
namespace Tessel.Tests.Net;

internal static class TestSettings
{
    /// <summary>Fixed settings so that vectors are repeatable.</summary>
    public static ProtocolSettings Fixed(bool useAes = true, string masterUrl = "http://127.0.0.1:1") =>
        ProtocolSettings.CreateRandom(masterUrl, useAes) with
        {
            AesKey = "0123456789abcdef",
            AesIV = "fedcba9876543210",
        };
}
