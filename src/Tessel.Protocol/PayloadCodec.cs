using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The payload transforms shared by the game and its server: URL escaping, AES-128-CBC with zero padding and
/// Base64, and the table coding (the bit packing of Base64 over a 64-symbol table built from the settings).
/// An instance is immutable once built and safe to use from several threads at once.
/// </summary>
/// <remarks>
/// The payload paths work over pooled buffers and allocate little beyond the strings they return: each thread
/// keeps one AES object (<see cref="AesCbcCipher"/>) for the key it used last, and escaping, Base64 and the table
/// coding run over spans with the base library's searches and Base64. The gzip streams are made per call: the
/// base library cannot reset one.
/// </remarks>
public sealed class PayloadCodec
{
    /// <summary>The largest reply body, and the largest inflated table-mode reply, the client will hold.</summary>
    public const int MaxReplyBytes = 1 << 20;

    private const int DecodingTableLength = 2 * ProtocolSettings.SymbolCount - 2;
    private const int AesBlock = 16;
    private const int TranslationLength = 128;

    // One cipher per thread, keyed once: its native contexts are reused by every call.
    [ThreadStatic]
    private static AesCbcCipher? threadCipher;

    private readonly byte placeHolder;
    private readonly byte[] encodingTable;
    private readonly byte[] decodingTable;

    // Base64's symbols to this codec's, and each byte below 128 to the Base64 symbol of its value in decodingTable.
    private readonly byte[] fromBase64Symbols = new byte[TranslationLength];
    private readonly byte[] toBase64Symbols = new byte[TranslationLength];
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
        ReadOnlySpan<byte> base64 = StandardAlphabet;
        for (int i = 0; i < encodingTable.Length; i++)
        {
            fromBase64Symbols[base64[i]] = encodingTable[i];
        }
        for (int b = 0; b < toBase64Symbols.Length; b++)
        {
            toBase64Symbols[b] = base64[decodingTable[b]];
        }
        substituteFrom = (byte)settings.SubstituteFrom[0];
        substituteTo = (byte)settings.SubstituteTo[0];
        aesKeyBytes = AesKeyBytes(settings.AesKey);
        aesIVBytes = Encoding.UTF8.GetBytes(settings.AesIV);
    }

    public ProtocolSettings Settings { get; }

    /// <summary>Base64's own alphabet, in value order.</summary>
    private static ReadOnlySpan<byte> StandardAlphabet => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"u8;

    public byte PlaceHolder => placeHolder;

    /// <summary>The symbol of each 6-bit value.</summary>
    public ReadOnlySpan<byte> EncodingTable => encodingTable;

    /// <summary>The 6-bit value of each byte below 128; 0 for a byte that is no symbol.</summary>
    public ReadOnlySpan<byte> DecodingTable => decodingTable;

    // ---- What the game sends and reads ----

    /// <summary>The "encryptdata" value of a request for the JSON text <paramref name="json"/>.</summary>
    public string EncodeRequestPayload(string json, bool useAes)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Room for the zero bytes that fill the last block.
        byte[] escaped = PayloadEscaping.EscapeToBytes(json, out int length, extra: AesBlock);
        try
        {
            return useAes ? EncryptToBase64String(escaped, length) : TableString(escaped.AsSpan(0, length));
        }
        finally
        {
            PooledBytes.Return(escaped, length + AesBlock);
        }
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
            // The body is read as UTF-8 text: anything but ASCII is no Base64.
            if (!Ascii.IsValid(body))
            {
                throw new FormatException("The reply body is not Base64 text.");
            }
            return DecryptBase64(body);
        }

        byte[] coded = GzipCoding.InflateToPool(body, MaxReplyBytes, out int codedLength);
        try
        {
            return DecodeTableText(coded.AsSpan(0, codedLength));
        }
        finally
        {
            PooledBytes.Return(coded, codedLength);
        }
    }

    public string DecodeReplyBody(ReadOnlySpan<byte> body) => DecodeReplyBody(body, Settings.UseAes);

    // ---- What the server reads and sends ----

    /// <summary>The JSON text of a request's "encryptdata" value, as a form decoder hands it over
    /// (a form decoder turns "+" into a space; neither coding sends a space, so spaces are turned back).</summary>
    public string DecodeRequestPayload(string encryptdata, bool useAes)
    {
        ArgumentNullException.ThrowIfNull(encryptdata);
        char[] raw = ArrayPool<char>.Shared.Rent(Math.Max(encryptdata.Length, 1));
        try
        {
            Span<char> text = raw.AsSpan(0, encryptdata.Length);
            encryptdata.AsSpan().Replace(text, ' ', '+');
            if (useAes)
            {
                if (!Ascii.IsValid(text))
                {
                    throw new FormatException("The request payload is not Base64 text.");
                }
                byte[] ascii = PooledBytes.Rent(text.Length);
                try
                {
                    int asciiLength = Encoding.ASCII.GetBytes(text, ascii);
                    return DecryptBase64(ascii.AsSpan(0, asciiLength));
                }
                finally
                {
                    PooledBytes.Return(ascii, text.Length);
                }
            }
            if (substituteFrom != substituteTo)
            {
                text.Replace((char)substituteTo, (char)substituteFrom);
            }
            byte[] coded = PooledBytes.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
            int codedLength = Encoding.UTF8.GetBytes(text, coded);
            try
            {
                return DecodeTableText(coded.AsSpan(0, codedLength));
            }
            finally
            {
                PooledBytes.Return(coded, codedLength);
            }
        }
        finally
        {
            ArrayPool<char>.Shared.Return(raw, clearArray: true);
        }
    }

    public string DecodeRequestPayload(string encryptdata) => DecodeRequestPayload(encryptdata, Settings.UseAes);

    /// <summary>A reply body for the JSON text <paramref name="json"/>: in AES mode the Base64 text (ASCII) of the
    /// escaped JSON filled with spaces to whole blocks, in table mode a gzip stream of its table coding.</summary>
    public byte[] EncodeReplyBody(string json, bool useAes)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Room for the spaces that fill the last block.
        byte[] escaped = PayloadEscaping.EscapeToBytes(json, out int length, extra: AesBlock);
        try
        {
            if (useAes)
            {
                // Spaces rather than zeros: a reader that keeps the padding still sees valid JSON.
                int fill = (AesBlock - (length % AesBlock)) % AesBlock;
                escaped.AsSpan(length, fill).Fill((byte)' ');
                return EncryptToBase64Bytes(escaped, length + fill);
            }
            return GzipTable(escaped.AsSpan(0, length));
        }
        finally
        {
            PooledBytes.Return(escaped, length + AesBlock);
        }
    }

    public byte[] EncodeReplyBody(string json) => EncodeReplyBody(json, Settings.UseAes);

    // ---- Table coding ----

    /// <summary>The table coding of UTF-8 text with the request substitution applied.</summary>
    public string EncodeTableString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] utf8 = PooledBytes.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        int length = Encoding.UTF8.GetBytes(text, utf8);
        try
        {
            return TableString(utf8.AsSpan(0, length));
        }
        finally
        {
            PooledBytes.Return(utf8, length);
        }
    }

    /// <summary>Table-coded text decoded and read as UTF-8 (no substitution is undone).</summary>
    public string DecodeTableString(string text) => Encoding.UTF8.GetString(DecodeTable(Encoding.UTF8.GetBytes(text)));

    public byte[] EncodeTable(ReadOnlySpan<byte> data)
    {
        var output = new byte[TableLength(data.Length)];
        EncodeTable(data, output);
        return output;
    }

    /// <summary>Decodes table-coded bytes. Bytes of 128 and up are skipped; a byte below 128 that is no symbol reads as 0.</summary>
    /// <exception cref="FormatException">Fewer than four bytes remain after skipping, or the padding cannot close the text.</exception>
    public byte[] DecodeTable(ReadOnlySpan<byte> coded)
    {
        byte[] kept = DiscardNonSymbolBytes(coded);
        byte[] output = new byte[DecodedTableLength(kept)];
        DecodeKeptSymbols(kept, output);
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

    private static int TableLength(int dataLength) => 4 * ((dataLength + 2) / 3);

    private void EncodeTable(ReadOnlySpan<byte> data, Span<byte> output)
    {
        ReadOnlySpan<byte> table = encodingTable;
        int full = data.Length / 3 * 3;
        if (output.Length < TableLength(data.Length))
        {
            throw new ArgumentException("The output is too small for the coded text.", nameof(output));
        }
        // The whole groups are Base64's bit packing: the base library's Base64, then this table's symbols for its own.
        if (Base64.EncodeToUtf8(data[..full], output, out _, out int o) != OperationStatus.Done)
        {
            throw new InvalidOperationException("Base64 refused whole groups.");
        }
        Translate(output[..o], fromBase64Symbols);
        switch (data.Length - full)
        {
            case 1:
            {
                int b = data[full];
                output[o++] = table[b >> 2];
                output[o++] = table[(b << 4) & 0x30];
                output[o++] = placeHolder;
                output[o] = placeHolder;
                break;
            }
            case 2:
            {
                int b1 = data[full];
                int b2 = data[full + 1];
                output[o++] = table[b1 >> 2];
                output[o++] = table[((b1 << 4) | (b2 >> 4)) & 0x3F];
                output[o++] = table[(b2 << 2) & 0x3C];
                output[o] = placeHolder;
                break;
            }
        }
    }

    /// <summary>The table coding of the bytes with the request substitution applied, as a string.</summary>
    private string TableString(ReadOnlySpan<byte> data)
    {
        int length = TableLength(data.Length);
        byte[] coded = PooledBytes.Rent(length);
        try
        {
            Span<byte> span = coded.AsSpan(0, length);
            EncodeTable(data, span);
            if (substituteFrom != substituteTo)
            {
                span.Replace(substituteFrom, substituteTo);
            }
            return Encoding.ASCII.GetString(span);
        }
        finally
        {
            PooledBytes.Return(coded, length);
        }
    }

    /// <summary>Keeps the symbol bytes of a buffer in place, in order; returns how many there are.</summary>
    private int KeepSymbolBytes(Span<byte> data)
    {
        if (Ascii.IsValid(data))
        {
            return data.Length;
        }
        int k = 0;
        for (int i = 0; i < data.Length; i++)
        {
            byte b = data[i];
            if (IsSymbolByte(b))
            {
                data[k++] = b;
            }
        }
        return k;
    }

    /// <exception cref="FormatException">Fewer than four symbols, or the padding cannot close the text.</exception>
    private int DecodedTableLength(ReadOnlySpan<byte> kept)
    {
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
        return outLength;
    }

    /// <summary>Decodes symbols (non-symbol bytes already discarded; the buffer is ours and is changed) into an output
    /// of <see cref="DecodedTableLength"/> bytes.</summary>
    private void DecodeKeptSymbols(Span<byte> kept, Span<byte> output)
    {
        ReadOnlySpan<byte> table = decodingTable;
        int length = kept.Length;
        int outLength = output.Length;
        bool padTwo = kept[length - 2] == placeHolder;
        bool padOne = !padTwo && kept[length - 1] == placeHolder;
        // Every group but the last is whole: 3 * (length / 4 - 1) output bytes, which the output has room for.
        if (length - 4 > 0 && output.Length < 3 * ((length - 5) / 4 + 1))
        {
            throw new ArgumentException("The output is too small for the decoded text.", nameof(output));
        }
        int b1 = table[kept[length - 4]];
        int b2 = table[kept[length - 3]];
        int b3 = table[kept[length - 2]];
        int b4 = table[kept[length - 1]];
        if (length % 4 == 0)
        {
            // Whole groups before the last: each symbol becomes the Base64 symbol of its value (a byte that is no
            // symbol reads as 0, as below), and the base library's Base64 unpacks them.
            Span<byte> groups = kept[..(length - 4)];
            Translate(groups, toBase64Symbols);
            if (Base64.DecodeFromUtf8(groups, output, out _, out _) != OperationStatus.Done)
            {
                throw new InvalidOperationException("Base64 refused whole groups of its own symbols.");
            }
        }
        else
        {
            DecodeGroupsOneByOne(kept, output);
        }
        if (padTwo)
        {
            output[outLength - 1] = (byte)((b1 << 2) | (b2 >> 4));
        }
        else if (padOne)
        {
            output[outLength - 2] = (byte)((b1 << 2) | (b2 >> 4));
            output[outLength - 1] = (byte)((b2 << 4) | (b3 >> 2));
        }
        else
        {
            output[outLength - 3] = (byte)((b1 << 2) | (b2 >> 4));
            output[outLength - 2] = (byte)((b2 << 4) | (b3 >> 2));
            output[outLength - 1] = (byte)((b3 << 6) | b4);
        }
    }

    /// <summary>The groups before the last four symbols of text that is not whole groups (the last of them overlap
    /// those four).</summary>
    private void DecodeGroupsOneByOne(ReadOnlySpan<byte> kept, Span<byte> output)
    {
        ReadOnlySpan<byte> values = decodingTable;
        for (int j = 0, at = 0; j < kept.Length - 4; j += 4, at += 3)
        {
            int v = (values[kept[j]] << 18) | (values[kept[j + 1]] << 12) | (values[kept[j + 2]] << 6) | values[kept[j + 3]];
            output[at] = (byte)(v >> 16);
            output[at + 1] = (byte)(v >> 8);
            output[at + 2] = (byte)v;
        }
    }

    /// <summary>Replaces each byte (each below 128; the top bit is ignored) by its entry in a 128-entry table: the
    /// table coding is Base64's bit packing over another alphabet.</summary>
    private static void Translate(Span<byte> data, ReadOnlySpan<byte> table)
    {
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = table[data[i] & 0x7F];
        }
    }

    /// <summary>Table-coded bytes (in a buffer of ours, changed in place) decoded, read as UTF-8 and unescaped.</summary>
    private string DecodeTableText(Span<byte> coded)
    {
        Span<byte> kept = coded[..KeepSymbolBytes(coded)];
        int length = DecodedTableLength(kept);
        byte[] plain = PooledBytes.Rent(length);
        try
        {
            Span<byte> span = plain.AsSpan(0, length);
            DecodeKeptSymbols(kept, span);
            return PayloadEscaping.UnescapeUtf8(span);
        }
        finally
        {
            PooledBytes.Return(plain, length);
        }
    }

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

    /// <summary>This thread's cipher, holding this codec's key.</summary>
    private AesCbcCipher Cipher()
    {
        AesCbcCipher? cipher = threadCipher;
        // The game and an embedded server read one settings file: their keys match and the cipher stays.
        if (cipher is null || !cipher.Holds(aesKeyBytes))
        {
            cipher?.Dispose();
            threadCipher = null;
            cipher = new AesCbcCipher(aesKeyBytes);
            threadCipher = cipher;
        }
        return cipher;
    }

    /// <summary>Encrypts the first <paramref name="length"/> bytes of <paramref name="plain"/> filled with zero
    /// bytes to whole blocks (the buffer has room for them) into a pooled buffer the caller returns.</summary>
    private byte[] EncryptToPool(byte[] plain, int length, out int cipherLength)
    {
        cipherLength = (length + AesBlock - 1) / AesBlock * AesBlock;
        plain.AsSpan(length, cipherLength - length).Clear();
        byte[] encrypted = PooledBytes.Rent(cipherLength);
        try
        {
            Cipher().Encrypt(plain.AsSpan(0, cipherLength), aesIVBytes, encrypted);
            return encrypted;
        }
        catch
        {
            PooledBytes.Return(encrypted, cipherLength);
            throw;
        }
    }

    private string EncryptToBase64String(byte[] plain, int length)
    {
        byte[] encrypted = EncryptToPool(plain, length, out int cipherLength);
        try
        {
            return Convert.ToBase64String(encrypted.AsSpan(0, cipherLength));
        }
        finally
        {
            PooledBytes.Return(encrypted, cipherLength);
        }
    }

    private byte[] EncryptToBase64Bytes(byte[] plain, int length)
    {
        byte[] encrypted = EncryptToPool(plain, length, out int cipherLength);
        try
        {
            var text = new byte[Base64.GetMaxEncodedToUtf8Length(cipherLength)];
            Base64.EncodeToUtf8(encrypted.AsSpan(0, cipherLength), text, out _, out _);
            return text;
        }
        finally
        {
            PooledBytes.Return(encrypted, cipherLength);
        }
    }

    /// <summary>Standard Base64 text (ASCII bytes) decrypted, its zero padding dropped, read as UTF-8 and unescaped.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The ciphertext is not whole blocks.</exception>
    private string DecryptBase64(ReadOnlySpan<byte> text)
    {
        // Base64 never decodes to more than three bytes for every four characters.
        int room = (text.Length / 4 * 3) + 3;
        byte[] cipher = PooledBytes.Rent(room);
        byte[] plain = PooledBytes.Rent(room);
        try
        {
            OperationStatus status = Base64.DecodeFromUtf8(text, cipher, out int consumed, out int cipherLength);
            if (status != OperationStatus.Done || consumed != text.Length)
            {
                cipherLength = DecodeBase64Leniently(text, cipher);
            }
            Cipher().Decrypt(cipher.AsSpan(0, cipherLength), aesIVBytes, plain);
            // Zero padding leaves NUL bytes after the text when it did not fill whole blocks; they are no part of it.
            Span<byte> kept = plain.AsSpan(0, cipherLength);
            return PayloadEscaping.UnescapeUtf8(kept[..(kept.LastIndexOfAnyExcept((byte)0) + 1)]);
        }
        finally
        {
            PooledBytes.Return(cipher, room);
            PooledBytes.Return(plain, room);
        }
    }

    /// <summary>Base64 as <see cref="Convert.FromBase64String"/> reads it, which also takes unused bits that are not
    /// zero; the strict reader above refuses those.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    private static int DecodeBase64Leniently(ReadOnlySpan<byte> text, Span<byte> output)
    {
        char[] chars = ArrayPool<char>.Shared.Rent(Math.Max(text.Length, 1));
        try
        {
            int count = Encoding.ASCII.GetChars(text, chars);
            if (!Convert.TryFromBase64Chars(chars.AsSpan(0, count), output, out int written))
            {
                throw new FormatException("The text is not Base64.");
            }
            return written;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    // ---- Escaping and gzip ----

    private byte[] GzipTable(ReadOnlySpan<byte> data)
    {
        int length = TableLength(data.Length);
        byte[] coded = PooledBytes.Rent(length);
        try
        {
            EncodeTable(data, coded.AsSpan(0, length));
            return GzipCoding.Compress(coded.AsSpan(0, length));
        }
        finally
        {
            PooledBytes.Return(coded, length);
        }
    }

    /// <summary>Escapes the UTF-8 bytes of the text: letters, digits and ( ) * - . _ ~ stay, a space becomes "+",
    /// every other byte "%" and two lowercase hexadecimal digits.</summary>
    public static string? EscapeUrl(string? text) => PayloadEscaping.EscapeUrl(text);

    /// <summary>Undoes <see cref="EscapeUrl"/>: "+" is a space, "%" and two hexadecimal digits a byte, "%" and any
    /// other pair a question mark; a "%" among the last two bytes stays.</summary>
    public static string? UnescapeUrl(string? text) => PayloadEscaping.UnescapeUrl(text);

    /// <summary>Inflates a gzip stream.</summary>
    /// <exception cref="InvalidDataException">The data is not gzip.</exception>
    /// <exception cref="PayloadTooLargeException">The inflated data would pass <paramref name="maxLength"/> bytes.</exception>
    public static byte[] Inflate(ReadOnlySpan<byte> gzip, int maxLength)
    {
        byte[] inflated = GzipCoding.InflateToPool(gzip, maxLength, out int length);
        try
        {
            return inflated.AsSpan(0, length).ToArray();
        }
        finally
        {
            PooledBytes.Return(inflated, length);
        }
    }

}
