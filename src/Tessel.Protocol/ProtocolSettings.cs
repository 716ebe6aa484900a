using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Every value the game and its server must agree on, kept in one JSON file that both read.
/// Nothing here has a built-in key: <see cref="CreateRandom"/> makes a fresh key and initialisation vector.
/// </summary>
public sealed record ProtocolSettings
{
    public const string DefaultAppId = "530000";
    public const int AesTextLength = 16;
    public const int ListedSymbolCount = 13;
    public const int SymbolCount = 65;

    // The table is five pieces of 13 symbols, interleaved; runs 1 and 2 follow the first start code, 3 and 4 the second.
    private const int PieceLength = 13;

    /// <summary>The server's base address, scheme and host (and port), without a trailing slash.</summary>
    [JsonPropertyName("masterurl")]
    public required string MasterUrl { get; init; }

    /// <summary>Payload mode: true for AES-128-CBC with Base64, false for the table coding.</summary>
    [JsonPropertyName("useAes")]
    public required bool UseAes { get; init; }

    /// <summary>16 ASCII characters.</summary>
    [JsonPropertyName("aesKey")]
    public required string AesKey { get; init; }

    /// <summary>16 ASCII characters.</summary>
    [JsonPropertyName("aesIV")]
    public required string AesIV { get; init; }

    /// <summary>The padding symbol of the table coding, one character; must be one of the 65 table symbols.</summary>
    [JsonPropertyName("placeHolder")]
    public required string PlaceHolder { get; init; }

    /// <summary>The 13 symbols of the listed piece, in order.</summary>
    [JsonPropertyName("tableListed")]
    public required string TableListed { get; init; }

    /// <summary>First symbol of run 1; runs 1 and 2 are the 26 consecutive codes from it.</summary>
    [JsonPropertyName("tableRunStart1")]
    public required string TableRunStart1 { get; init; }

    /// <summary>First symbol of run 3; runs 3 and 4 are the 26 consecutive codes from it.</summary>
    [JsonPropertyName("tableRunStart2")]
    public required string TableRunStart2 { get; init; }

    /// <summary>The table symbol that the request coding replaces...</summary>
    [JsonPropertyName("substituteFrom")]
    public required string SubstituteFrom { get; init; }

    /// <summary>...and its replacement, which must not be a table symbol so the server can undo it.</summary>
    [JsonPropertyName("substituteTo")]
    public required string SubstituteTo { get; init; }

    /// <summary>The application id; a file that leaves it out (or null) plays with <see cref="DefaultAppId"/>.</summary>
    [JsonPropertyName("appid")]
    public string AppId
    {
        get;
        // The generated reader sets every init-only property, one missing from the file to null.
        init => field = value ?? DefaultAppId;
    } = DefaultAppId;

    /// <summary>Base address of the web payment page; the server's own address when the file leaves it out.</summary>
    [JsonPropertyName("paySite")]
    public string? PaySite { get; init; }

    /// <summary>The payment site address, falling back to the server's base address.</summary>
    [JsonIgnore]
    public string PaySiteOrMaster => string.IsNullOrEmpty(PaySite) ? MasterUrl : PaySite;

    /// <summary>Fresh settings for a server at <paramref name="masterUrl"/>: a random key and initialisation vector
    /// (printable ASCII, from the system's cryptographic generator) and the standard table pieces.</summary>
    public static ProtocolSettings CreateRandom(string masterUrl, bool useAes = true, string? paySite = null)
    {
        var settings = new ProtocolSettings
        {
            MasterUrl = masterUrl,
            UseAes = useAes,
            AesKey = RandomPrintable(AesTextLength),
            AesIV = RandomPrintable(AesTextLength),
            PlaceHolder = "=",
            TableListed = "0123456789+/=",
            TableRunStart1 = "A",
            TableRunStart2 = "a",
            SubstituteFrom = "+",
            SubstituteTo = "-",
            AppId = DefaultAppId,
            PaySite = paySite,
        };
        settings.Validate();
        return settings;
    }

    /// <summary>Reads and validates a settings file.</summary>
    /// <exception cref="ProtocolSettingsException">The file cannot be read, is not valid JSON of this form, or breaks a rule.</exception>
    public static ProtocolSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProtocolSettingsException($"Cannot read the protocol settings file {path}: {e.Message}", e);
        }
        try
        {
            return Parse(text);
        }
        catch (ProtocolSettingsException e)
        {
            throw new ProtocolSettingsException($"Protocol settings file {path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Loads the file when it exists; otherwise creates random settings for <paramref name="masterUrl"/> and saves
    /// them there, atomically and without replacing: when several processes start together on one folder, the first
    /// file made is the one every process uses.
    /// </summary>
    public static ProtocolSettings LoadOrCreate(string path, string masterUrl, bool useAes = true)
    {
        if (File.Exists(path))
        {
            return Load(path);
        }
        ProtocolSettings created = CreateRandom(masterUrl, useAes);
        created.Validate();
        return PrivateFile.TryCreate(path, created.ToJson()) ? created : Load(path);
    }

    public static ProtocolSettings Parse(string json)
    {
        ProtocolSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(json, ProtocolSettingsJson.Default.ProtocolSettings);
        }
        catch (JsonException e)
        {
            throw new ProtocolSettingsException($"not a valid settings document: {e.Message}", e);
        }
        if (settings is null)
        {
            throw new ProtocolSettingsException("not a valid settings document: it is null");
        }
        settings.Validate();
        return settings;
    }

    public string ToJson() => JsonSerializer.Serialize(this, ProtocolSettingsJson.Default.ProtocolSettings);

    /// <summary>
    /// Writes the file atomically. It holds the key, so on Unix only the owner may read it. Its one temporary name
    /// is for a rewrite by the one process that owns the file (the embedded server, which holds its database's
    /// lock); a file several processes may create at once is made by <see cref="LoadOrCreate"/>.
    /// </summary>
    public void Save(string path)
    {
        Validate();
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            PrivateFile.CreateFolder(dir);
        }
        string temp = full + ".tmp";
        FileStreamOptions options = new() { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // The key is a secret: only the owner may read the file.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            byte[] bytes = Encoding.UTF8.GetBytes(ToJson());
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    /// <exception cref="ProtocolSettingsException">Lists every rule the settings break.</exception>
    public void Validate()
    {
        List<string> problems = Problems();
        if (problems.Count > 0)
        {
            throw new ProtocolSettingsException("invalid protocol settings: " + string.Join("; ", problems));
        }
    }

    /// <summary>Every rule these settings break, in plain words; empty when they are usable.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        CheckAddress(problems, "masterurl", MasterUrl);
        if (PaySite is { Length: > 0 })
        {
            CheckAddress(problems, "paySite", PaySite);
        }
        CheckAesText(problems, "aesKey", AesKey);
        CheckAesText(problems, "aesIV", AesIV);
        if (string.IsNullOrEmpty(AppId) || !AppId.All(IsUnreserved))
        {
            problems.Add("appid must be non-empty and use only letters, digits and - . _ ~ (it is sent unescaped)");
        }

        bool shapeOk = CheckSymbol(problems, "placeHolder", PlaceHolder)
            & CheckSymbol(problems, "tableRunStart1", TableRunStart1)
            & CheckSymbol(problems, "tableRunStart2", TableRunStart2)
            & CheckSymbol(problems, "substituteFrom", SubstituteFrom)
            & CheckSymbol(problems, "substituteTo", SubstituteTo);
        if (TableListed is null || TableListed.Length != ListedSymbolCount)
        {
            problems.Add($"tableListed must hold exactly {ListedSymbolCount} symbols");
            shapeOk = false;
        }
        else
        {
            foreach (char c in TableListed)
            {
                if (!IsTableSymbol(c))
                {
                    problems.Add($"tableListed holds {Describe(c)}, which is not a printable ASCII symbol");
                    shapeOk = false;
                }
            }
        }
        for (int i = 0; i < 2 && shapeOk; i++)
        {
            string start = i == 0 ? TableRunStart1 : TableRunStart2;
            if (start[0] + 2 * PieceLength - 1 > '~')
            {
                problems.Add($"tableRunStart{i + 1} {Describe(start[0])} leaves no room for 26 printable ASCII symbols after it");
                shapeOk = false;
            }
        }
        if (!shapeOk)
        {
            return problems;
        }

        byte[] symbols = TableSymbols();
        byte place = (byte)PlaceHolder[0];
        int placeCount = symbols.Count(s => s == place);
        if (placeCount != 1)
        {
            problems.Add(placeCount == 0
                ? $"placeHolder {Describe(PlaceHolder[0])} must be one of the 65 table symbols"
                : $"placeHolder {Describe(PlaceHolder[0])} appears {placeCount} times among the table symbols; it must appear once");
        }
        var seen = new HashSet<byte>();
        foreach (byte s in symbols)
        {
            if (s != place && !seen.Add(s))
            {
                problems.Add($"table symbol {Describe((char)s)} appears more than once; the 64 symbols must be distinct");
            }
        }
        byte from = (byte)SubstituteFrom[0];
        byte to = (byte)SubstituteTo[0];
        if (from != to)
        {
            if (!seen.Contains(from))
            {
                problems.Add($"substituteFrom {Describe(SubstituteFrom[0])} must be one of the 64 table symbols");
            }
            if (seen.Contains(to) || to == place)
            {
                problems.Add($"substituteTo {Describe(SubstituteTo[0])} must not be a table symbol, or the server cannot undo the substitution");
            }
        }
        // The table-coded payload travels unescaped in a form body, where these two characters have a meaning.
        var sent = new HashSet<byte>(seen) { place };
        if (from != to)
        {
            sent.Remove(from);
            sent.Add(to);
        }
        foreach (char forbidden in "&%")
        {
            if (sent.Contains((byte)forbidden))
            {
                problems.Add($"the symbol {Describe(forbidden)} would be sent unescaped in the form body; pick another symbol or substitute it");
            }
        }
        return problems;
    }

    /// <summary>The 65 symbols of the table coding (the padding symbol among them), in table order.</summary>
    public byte[] TableSymbols()
    {
        var pieces = new byte[5][];
        byte start1 = (byte)TableRunStart1[0];
        byte start2 = (byte)TableRunStart2[0];
        pieces[0] = Run(start2);
        pieces[1] = Encoding.ASCII.GetBytes(TableListed);
        pieces[2] = Run(start1);
        pieces[3] = Run((byte)(start2 + PieceLength));
        pieces[4] = Run((byte)(start1 + PieceLength));
        var sequence = new byte[SymbolCount];
        for (int k = 0; k < SymbolCount; k++)
        {
            sequence[k] = pieces[k % 5][k / 5];
        }
        return sequence;
    }

    // The key and IV stay out of any text made of these settings (logs, exception messages).
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("MasterUrl = ").Append(MasterUrl)
            .Append(", UseAes = ").Append(UseAes)
            .Append(", AesKey = ***, AesIV = ***")
            .Append(", AppId = ").Append(AppId)
            .Append(", PaySite = ").Append(PaySite);
        return true;
    }

    private static byte[] Run(byte start)
    {
        var run = new byte[PieceLength];
        for (int i = 0; i < PieceLength; i++)
        {
            run[i] = (byte)(start + i);
        }
        return run;
    }

    private static string RandomPrintable(int length)
    {
        var alphabet = new char['~' - '!' + 1];
        for (int i = 0; i < alphabet.Length; i++)
        {
            alphabet[i] = (char)('!' + i);
        }
        return new string(RandomNumberGenerator.GetItems<char>(alphabet, length));
    }

    private static void CheckAddress(List<string> problems, string key, string? value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problems.Add($"{key} must be an absolute http or https address, not \"{value}\"");
        }
    }

    private static void CheckAesText(List<string> problems, string key, string? value)
    {
        if (value is null || value.Length != AesTextLength || !value.All(c => c >= ' ' && c <= '~'))
        {
            problems.Add($"{key} must be exactly {AesTextLength} printable ASCII characters");
        }
    }

    private static bool CheckSymbol(List<string> problems, string key, string? value)
    {
        if (value is null || value.Length != 1 || !IsTableSymbol(value[0]))
        {
            problems.Add($"{key} must be exactly one printable ASCII character other than a space");
            return false;
        }
        return true;
    }

    private static bool IsTableSymbol(char c) => c > ' ' && c <= '~';

    private static bool IsUnreserved(char c) =>
        char.IsAsciiLetterOrDigit(c) || c == '-' || c == '.' || c == '_' || c == '~';

    private static string Describe(char c) => c > ' ' && c <= '~' ? $"'{c}'" : $"U+{(int)c:X4}";
}

[JsonSourceGenerationOptions(WriteIndented = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ProtocolSettings))]
internal sealed partial class ProtocolSettingsJson : JsonSerializerContext;
