using Tessel.Net;
using Tessel.Platform.Hosting;
using Tessel.Platform.Services;

/// <summary>
/// The class-wide payload codec and network helpers of the client: the state of the one running game, set when
/// its <see cref="NetworkConfiguration"/> is launched (on the main thread, before the first request) and cleared
/// by the one reset; afterwards only <see cref="useAes"/> changes (when the request manager is created). Worker
/// threads only read.
/// </summary>
public static class NetTool
{
    private static PayloadCodec? codec;

    static NetTool()
    {
        SingleInstances.Register(static () =>
        {
            codec = null;
            useAes = true;
            aesKey = string.Empty;
            aesIV = string.Empty;
            Clock = new SystemClock();
            Reachability = new NetworkReachability();
            Starting = null;
        });
    }

    public static byte placeHolder => Codec.PlaceHolder;

    public static ReadOnlySpan<byte> encodingTable => Codec.EncodingTable;

    public static ReadOnlySpan<byte> decodingTable => Codec.DecodingTable;

    public static readonly DateTime t19700101 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>True: AES mode; false: table mode.</summary>
    public static volatile bool useAes = true;

    public static string aesKey { get; private set; } = string.Empty;

    public static string aesIV { get; private set; } = string.Empty;

    /// <summary>The clock behind <see cref="timestamp"/> and the exchanges' stopwatches: the running engine's, from
    /// the launch.</summary>
    public static IClock Clock { get; internal set; } = new SystemClock();

    /// <summary>The reachability query: the running engine's, from the launch.</summary>
    public static INetworkReachability Reachability { get; internal set; } = new NetworkReachability();

    /// <summary>The run's configuration while its server is still starting (the login waits for it); null otherwise.</summary>
    public static NetworkConfiguration? Starting { get; internal set; }

    /// <summary>The configured codec.</summary>
    /// <exception cref="InvalidOperationException">No online configuration has been launched.</exception>
    public static PayloadCodec Codec => codec ?? throw new InvalidOperationException("A network configuration with protocol settings must be launched before the codec is used.");

    public static bool IsConfigured => codec is not null;

    /// <summary>Takes the tables, the key, the initialisation vector and the payload mode from the settings.</summary>
    internal static void Configure(ProtocolSettings settings, PayloadCodec built)
    {
        aesKey = settings.AesKey;
        aesIV = settings.AesIV;
        useAes = settings.UseAes;
        codec = built;
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded.</summary>
    public static long timestamp => (long)Math.Round((Clock.UtcNow - t19700101).TotalMilliseconds);

    /// <summary>The epoch in local time (with the offset in force at the epoch) plus <paramref name="time"/> milliseconds.</summary>
    public static DateTime convertdatetimetoint(long time) =>
        TimeZoneInfo.ConvertTimeFromUtc(t19700101, Clock.LocalZone).AddMilliseconds(time);

    public static bool isconnect => isdatanetwork || isareanetwork;

    /// <summary>A desktop has no carrier data.</summary>
    public static bool isdatanetwork => false;

    /// <summary>A local network is up, or the game server runs on this machine.</summary>
    public static bool isareanetwork => Reachability.IsReachable(NetMap.IsConfigured ? NetMap.masterurl : null);

    public static string? doescapeurl(string? text) => PayloadCodec.EscapeUrl(text);

    public static string? unescapeurl(string? text) => PayloadCodec.UnescapeUrl(text);

    /// <summary>The table coding of UTF-8 text, with the request substitution applied.</summary>
    public static string encodestring(string text) => Codec.EncodeTableString(text);

    public static string decodestring(string text) => Codec.DecodeTableString(text);

    public static string EncodeAES(string text, string key, string iv) => PayloadCodec.EncryptAes(text, key, iv);

    /// <summary>Decrypts; the zero bytes of the padding stay, so the text can end in NUL characters.</summary>
    /// <remarks>The ciphertext is not written to the log: with the key beside it in the settings file, a logged
    /// login reply would give the token away.</remarks>
    public static string DecodeAES(string text, string key, string iv) => PayloadCodec.DecryptAes(text, key, iv);

    /// <exception cref="FormatException">Fewer than four bytes remain once bytes of 128 and up are skipped.</exception>
    public static byte[] decodebyte(byte[] data) => Codec.DecodeTable(data);

    private static byte[] encodebyte(byte[] data) => Codec.EncodeTable(data);

    private static byte[] discardnonbase64bytes(byte[] data) => Codec.DiscardNonSymbolBytes(data);

    private static bool isvalidbase64byte(byte b) => Codec.IsSymbolByte(b);

    private static int foo(int x, int y) => PayloadCodec.Shift(x, y);
}
