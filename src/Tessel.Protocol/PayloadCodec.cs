using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The payload transforms shared by the game and its server: URL escaping, AES-128-CBC with zero padding and
/// Base64, and the table coding (the bit packing of Base64 over a 64-symbol table built from the settings).
/// An instance is immutable once built and safe to use from several threads at once.
/// </summary>
public sealed class PayloadCodec
{
    /// <summary>The largest reply body, and the largest inflated table-mode reply, the client will hold.</summary>
    public const int MaxReplyBytes = 1 << 20;

    private const int DecodingTableLength = 2 * ProtocolSettings.SymbolCount - 2;

    private readonly byte placeHolder;
    private readonly byte[] encodingTable;
    private readonly byte[] decodingTable;
    private readonly byte substituteFrom;
    private readonly byte substituteTo;
    private readonly byte[] aesKeyBytes;
    private readonly byte[] aesIVBytes;

    /// <exception cref="ProtocolSettingsException">The settings break a rule.</exception>
    public PayloadCodec(ProtocolSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        Settings = settings;
        placeHolder = (byte)settings.PlaceHolder[0];
        byte[] symbols = settings.TableSymbols();
        int placeAt = Array.LastIndexOf(symbols, placeHolder);
        if (placeAt < 0)
        {
            placeAt = 0;
        }
        encodingTable = new byte[64];
        for (int k = 0, i = 0; k < symbols.Length; k++)
        {
            if (k != placeAt)
            {
                encodingTable[i++] = symbols[k];
            }
        }
        decodingTable = new byte[DecodingTableLength];
        for (int i = 0; i < encodingTable.Length; i++)
        {
            decodingTable[encodingTable[i]] = (byte)i;
        }
        substituteFrom = (byte)settings.SubstituteFrom[0];
        substituteTo = (byte)settings.SubstituteTo[0];
        aesKeyBytes = AesKeyBytes(settings.AesKey);
        aesIVBytes = Encoding.UTF8.GetBytes(settings.AesIV);
    }

    public ProtocolSettings Settings { get; }

    public byte PlaceHolder => placeHolder;

    /// <summary>The symbol of each 6-bit value.</summary>
    public ReadOnlySpan<byte> EncodingTable => encodingTable;

    /// <summary>The 6-bit value of each byte below 128; 0 for a byte that is no symbol.</summary>
    public ReadOnlySpan<byte> DecodingTable => decodingTable;

    // ---- What the game sends and reads ----

    /// <summary>The "encryptdata" value of a request for the JSON text <paramref name="json"/>.</summary>
    public string EncodeRequestPayload(string json, bool useAes)
    {
        string escaped = EscapeUrl(json)!;
        return useAes ? EncryptAes(escaped, aesKeyBytes, aesIVBytes) : EncodeTableString(escaped);
    }

    public string EncodeRequestPayload(string json) => EncodeRequestPayload(json, Settings.UseAes);

    /// <summary>The reply JSON text of a reply body, as the game reads it.</summary>
    /// <exception cref="FormatException">The body is not Base64 or not table coding.</exception>
    /// <exception cref="CryptographicException">The ciphertext is not whole blocks.</exception>
    /// <exception cref="InvalidDataException">The table-mode body is not gzip.</exception>
    /// <exception cref="PayloadTooLargeException">The inflated body is larger than <see cref="MaxReplyBytes"/>.</exception>
    public string DecodeReplyBody(ReadOnlySpan<byte> body, bool useAes)
    {
        if (useAes)
        {
            string plain = DecryptAes(Encoding.UTF8.GetString(body), aesKeyBytes, aesIVBytes);
            // Zero padding leaves NULs after the text when it did not fill whole blocks; they are no part of the reply.
            return UnescapeUrl(plain.TrimEnd('\0'))!;
        }
        byte[] coded = Inflate(body, MaxReplyBytes);
        return UnescapeUrl(Encoding.UTF8.GetString(DecodeTable(coded)))!;
    }

    public string DecodeReplyBody(ReadOnlySpan<byte> body) => DecodeReplyBody(body, Settings.UseAes);

    // ---- What the server reads and sends ----

    /// <summary>The JSON text of a request's "encryptdata" value, as a form decoder hands it over
    /// (a form decoder turns "+" into a space; neither coding sends a space, so spaces are turned back).</summary>
    public string DecodeRequestPayload(string encryptdata, bool useAes)
    {
        ArgumentNullException.ThrowIfNull(encryptdata);
        string raw = encryptdata.Replace(' ', '+');
        if (useAes)
        {
            return UnescapeUrl(DecryptAes(raw, aesKeyBytes, aesIVBytes).TrimEnd('\0'))!;
        }
        string coded = substituteFrom == substituteTo ? raw : raw.Replace((char)substituteTo, (char)substituteFrom);
        return UnescapeUrl(DecodeTableString(coded))!;
    }

    public string DecodeRequestPayload(string encryptdata) => DecodeRequestPayload(encryptdata, Settings.UseAes);

    /// <summary>A reply body for the JSON text <paramref name="json"/>: in AES mode the Base64 text (ASCII) of the
    /// escaped JSON filled with spaces to whole blocks, in table mode a gzip stream of its table coding.</summary>
    public byte[] EncodeReplyBody(string json, bool useAes)
    {
        string escaped = EscapeUrl(json)!;
        if (useAes)
        {
            // Spaces rather than zeros: a reader that keeps the padding still sees valid JSON.
            int fill = (16 - (escaped.Length % 16)) % 16;
            return Encoding.ASCII.GetBytes(EncryptAes(escaped + new string(' ', fill), aesKeyBytes, aesIVBytes));
        }
        byte[] coded = EncodeTable(Encoding.UTF8.GetBytes(escaped));
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(coded);
        }
        return buffer.ToArray();
    }

    public byte[] EncodeReplyBody(string json) => EncodeReplyBody(json, Settings.UseAes);

    // ---- Table coding ----

    /// <summary>The table coding of UTF-8 text with the request substitution applied.</summary>
    public string EncodeTableString(string text)
    {
        byte[] coded = EncodeTable(Encoding.UTF8.GetBytes(text));
        if (substituteFrom != substituteTo)
        {
            for (int i = 0; i < coded.Length; i++)
            {
                if (coded[i] == substituteFrom)
                {
                    coded[i] = substituteTo;
                }
            }
        }
        return Encoding.ASCII.GetString(coded);
    }

    /// <summary>Table-coded text decoded and read as UTF-8 (no substitution is undone).</summary>
    public string DecodeTableString(string text) => Encoding.UTF8.GetString(DecodeTable(Encoding.UTF8.GetBytes(text)));

    public byte[] EncodeTable(ReadOnlySpan<byte> data)
    {
        var output = new byte[4 * ((data.Length + 2) / 3)];
        int full = data.Length / 3 * 3;
        int o = 0;
        for (int i = 0; i < full; i += 3)
        {
            int v = (data[i] << 16) | (data[i + 1] << 8) | data[i + 2];
            output[o++] = encodingTable[Shift(v, 18) & 0x3F];
            output[o++] = encodingTable[Shift(v, 12) & 0x3F];
            output[o++] = encodingTable[Shift(v, 6) & 0x3F];
            output[o++] = encodingTable[v & 0x3F];
        }
        switch (data.Length - full)
        {
            case 1:
            {
                int b = data[full];
                output[o++] = encodingTable[Shift(b, 2)];
                output[o++] = encodingTable[(b << 4) & 0x30];
                output[o++] = placeHolder;
                output[o] = placeHolder;
                break;
            }
            case 2:
            {
                int b1 = data[full];
                int b2 = data[full + 1];
                output[o++] = encodingTable[Shift(b1, 2)];
                output[o++] = encodingTable[((b1 << 4) | Shift(b2, 4)) & 0x3F];
                output[o++] = encodingTable[(b2 << 2) & 0x3C];
                output[o] = placeHolder;
                break;
            }
        }
        return output;
    }

    /// <summary>Decodes table-coded bytes. Bytes of 128 and up are skipped; a byte below 128 that is no symbol reads as 0.</summary>
    /// <exception cref="FormatException">Fewer than four bytes remain after skipping, or the padding cannot close the text.</exception>
    public byte[] DecodeTable(ReadOnlySpan<byte> coded)
    {
        byte[] kept = DiscardNonSymbolBytes(coded);
        int length = kept.Length;
        if (length < 4)
        {
            throw new FormatException("Table-coded text must hold at least four symbols.");
        }
        int groups = length / 4;
        bool padTwo = kept[length - 2] == placeHolder;
        bool padOne = !padTwo && kept[length - 1] == placeHolder;
        int outLength = padTwo ? 3 * groups - 2 : padOne ? 3 * groups - 1 : 3 * groups;
        int lastLoopGroup = (length - 5) / 4; // the loop covers j < length - 4
        if (3 * lastLoopGroup + 2 >= outLength && length - 4 > 0)
        {
            // Text that is not whole groups yet ends in padding: the groups before the last overrun the output.
            throw new FormatException("Table-coded text with padding must be a whole number of four-symbol groups.");
        }
        var output = new byte[outLength];
        for (int j = 0; j < length - 4; j += 4)
        {
            int v = (decodingTable[kept[j]] << 18) | (decodingTable[kept[j + 1]] << 12)
                | (decodingTable[kept[j + 2]] << 6) | decodingTable[kept[j + 3]];
            int at = 3 * (j / 4);
            output[at] = (byte)Shift(v, 16);
            output[at + 1] = (byte)Shift(v, 8);
            output[at + 2] = (byte)v;
        }
        int b1 = decodingTable[kept[length - 4]];
        int b2 = decodingTable[kept[length - 3]];
        if (padTwo)
        {
            output[outLength - 1] = (byte)((b1 << 2) | Shift(b2, 4));
        }
        else if (padOne)
        {
            int b3 = decodingTable[kept[length - 2]];
            output[outLength - 2] = (byte)((b1 << 2) | Shift(b2, 4));
            output[outLength - 1] = (byte)((b2 << 4) | Shift(b3, 2));
        }
        else
        {
            int b3 = decodingTable[kept[length - 2]];
            int b4 = decodingTable[kept[length - 1]];
            output[outLength - 3] = (byte)((b1 << 2) | Shift(b2, 4));
            output[outLength - 2] = (byte)((b2 << 4) | Shift(b3, 2));
            output[outLength - 1] = (byte)((b3 << 6) | b4);
        }
        return output;
    }

    /// <summary>Keeps, in order, the padding symbol and every byte below 128.</summary>
    public byte[] DiscardNonSymbolBytes(ReadOnlySpan<byte> data)
    {
        int count = 0;
        foreach (byte b in data)
        {
            if (IsSymbolByte(b))
            {
                count++;
            }
        }
        var kept = new byte[count];
        int k = 0;
        foreach (byte b in data)
        {
            if (IsSymbolByte(b))
            {
                kept[k++] = b;
            }
        }
        return kept;
    }

    public bool IsSymbolByte(byte b) => b == placeHolder || b < 128;

    /// <summary>x shifted right by y bits as an unsigned 32-bit value, one bit at a time (so 32 bits or more give 0);
    /// y of 0 or less leaves x unchanged.</summary>
    public static int Shift(int x, int y) => y <= 0 ? x : y >= 32 ? 0 : (int)((uint)x >> y);

    // ---- AES ----

    /// <summary>The UTF-8 bytes of the key cut to 16 bytes, or filled up to 16 with zero bytes.</summary>
    public static byte[] AesKeyBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = new byte[16];
        byte[] utf8 = Encoding.UTF8.GetBytes(key);
        Array.Copy(utf8, bytes, Math.Min(16, utf8.Length));
        return bytes;
    }

    public static string EncryptAes(string text, string key, string iv) =>
        EncryptAes(text, AesKeyBytes(key), Encoding.UTF8.GetBytes(iv));

    /// <summary>AES-128-CBC of the UTF-8 text filled with zero bytes to whole blocks, as standard Base64.</summary>
    public static string EncryptAes(string text, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), iv, PaddingMode.Zeros));
    }

    public static string DecryptAes(string text, string key, string iv) =>
        DecryptAes(text, AesKeyBytes(key), Encoding.UTF8.GetBytes(iv));

    /// <summary>Decrypts standard Base64 ciphertext; the zero bytes of the padding are kept.</summary>
    public static string DecryptAes(string text, byte[] key, byte[] iv)
    {
        byte[] cipher = Convert.FromBase64String(text);
        using var aes = Aes.Create();
        aes.Key = key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, iv, PaddingMode.None));
    }

    // ---- Escaping and gzip ----

    /// <summary>Escapes the UTF-8 bytes of the text: letters, digits and ( ) * - . _ ~ stay, a space becomes "+",
    /// every other byte "%" and two lowercase hexadecimal digits.</summary>
    public static string? EscapeUrl(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var builder = new StringBuilder(bytes.Length * 3 / 2);
        foreach (byte b in bytes)
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '(' or ')' or '*' or '-' or '.' or '_' or '~')
            {
                builder.Append(c);
            }
            else if (c == ' ')
            {
                builder.Append('+');
            }
            else
            {
                builder.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
            }
        }
        return builder.ToString();
    }

    /// <summary>Undoes <see cref="EscapeUrl"/>: "+" is a space, "%" and two hexadecimal digits a byte, "%" and any
    /// other pair a question mark; a "%" among the last two bytes stays.</summary>
    public static string? UnescapeUrl(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var output = new byte[bytes.Length];
        int o = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (b == (byte)'+')
            {
                output[o++] = (byte)' ';
            }
            else if (b == (byte)'%' && i + 2 < bytes.Length)
            {
                int hi = HexValue(bytes[i + 1]);
                int lo = HexValue(bytes[i + 2]);
                output[o++] = hi < 0 || lo < 0 ? (byte)'?' : (byte)((hi << 4) | lo);
                i += 2;
            }
            else
            {
                output[o++] = b;
            }
        }
        return Encoding.UTF8.GetString(output, 0, o);
    }

    /// <summary>Inflates a gzip stream.</summary>
    /// <exception cref="InvalidDataException">The data is not gzip.</exception>
    /// <exception cref="PayloadTooLargeException">The inflated data would pass <paramref name="maxLength"/> bytes.</exception>
    public static byte[] Inflate(ReadOnlySpan<byte> gzip, int maxLength)
    {
        using var input = new MemoryStream(gzip.ToArray(), writable: false);
        using var inflater = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = inflater.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + read > maxLength)
            {
                throw new PayloadTooLargeException($"The inflated reply passes {maxLength} bytes.");
            }
            output.Write(chunk, 0, read);
        }
        return output.ToArray();
    }

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'a' + value - 10);

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
