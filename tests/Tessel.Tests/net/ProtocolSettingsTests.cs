/*
 * Checks how protocol settings are made, saved, loaded and refused. A test works on a
 * ProtocolSettings value in memory or on a file below a temporary directory of its own, because
 * xUnit builds the class anew for each test and disposes it afterwards. The refusal tests turn
 * valid fixed settings into JSON, spoil one member and parse the result, so the error can be
 * traced to that one change.
 */
using System.Text.Json.Nodes;

namespace Tessel.Tests.Net;

public sealed class ProtocolSettingsTests : IDisposable
{
    /// <summary>
    /// The system adds a random ending to this prefix, so tests that run side by side do not meet
    /// in the same protocol.json.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tessel-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void CreateRandom_MakesValidSettingsWithFreshPrintableKeys()
    {
        // Both calls get the same address, so a difference between the two keys can come from the
        // random part alone.
        ProtocolSettings a = ProtocolSettings.CreateRandom("http://127.0.0.1:5000");
        ProtocolSettings b = ProtocolSettings.CreateRandom("http://127.0.0.1:5000");

        Assert.Empty(a.Problems());
        Assert.Equal(16, a.AesKey.Length);
        Assert.Equal(16, a.AesIV.Length);
        // '!' to '~' is printable ASCII without the space, so a character takes one byte and 16
        // characters make 16 bytes.
        Assert.All(a.AesKey + a.AesIV, c => Assert.InRange(c, '!', '~'));
        Assert.NotEqual(a.AesKey, b.AesKey);
        Assert.NotEqual(a.AesKey, a.AesIV);
        Assert.Equal("530000", a.AppId);
    }

    [Fact]
    public void SaveAndLoad_RoundTripsEveryKey_AndKeepsTheFilePrivate()
    {
        // The directory "sub" does not exist yet, so Save has to create it before it can write.
        string path = Path.Combine(dir, "sub", "protocol.json");
        ProtocolSettings saved = ProtocolSettings.CreateRandom("https://game.example:8443", useAes: false, paySite: "https://pay.example");

        saved.Save(path);
        ProtocolSettings loaded = ProtocolSettings.Load(path);

        Assert.Equal(saved, loaded);
        JsonObject file = JsonText.ParseObject(File.ReadAllText(path));
        // The comparison is ordered: a key that is added, renamed or moved in the file makes it
        // fail, not just one that is lost.
        Assert.Equal(
            ["masterurl", "useAes", "aesKey", "aesIV", "placeHolder", "tableListed", "tableRunStart1", "tableRunStart2", "substituteFrom", "substituteTo", "appid", "paySite"],
            file.Select(m => m.Key));
        // Windows has no Unix file mode to read. Elsewhere the mode must be exactly read and write
        // for the owner, so any bit for group or others fails.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    [Fact]
    public void LoadOrCreate_CreatesOnce_ThenKeepsTheSameKey()
    {
        string path = Path.Combine(dir, "protocol.json");
        ProtocolSettings first = ProtocolSettings.LoadOrCreate(path, "http://127.0.0.1:7000");
        // The second call names port 7001, but the file from the first call wins, so the address
        // stays at port 7000.
        ProtocolSettings second = ProtocolSettings.LoadOrCreate(path, "http://127.0.0.1:7001");

        Assert.Equal(first.AesKey, second.AesKey);
        Assert.Equal("http://127.0.0.1:7000", second.MasterUrl);
    }

    [Fact]
    public void ToString_KeepsKeyAndIvOut()
    {
        ProtocolSettings s = TestSettings.Fixed();
        string text = s.ToString();
        Assert.DoesNotContain(s.AesKey, text, StringComparison.Ordinal);
        Assert.DoesNotContain(s.AesIV, text, StringComparison.Ordinal);
        Assert.Contains(s.MasterUrl, text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one rule. "0123456789+/" has 12 symbols where 13 are wanted; "0123456789+A="
    /// has 13, but "A" is already in the table by way of a run. "yes" for useAes is a string where
    /// a boolean belongs, and there the message names the JSON path.
    /// </summary>
    [Theory]
    [InlineData("aesKey", "short", "aesKey must be exactly 16")]
    [InlineData("aesIV", "0123456789abcdefX", "aesIV must be exactly 16")]
    [InlineData("masterurl", "ftp://x", "masterurl must be an absolute http")]
    [InlineData("placeHolder", "#", "must be one of the 65 table symbols")]
    [InlineData("placeHolder", "==", "placeHolder must be exactly one")]
    [InlineData("tableListed", "0123456789+/", "exactly 13 symbols")]
    [InlineData("tableListed", "0123456789+A=", "appears more than once")]
    [InlineData("tableRunStart2", "A", "appears more than once")]
    [InlineData("tableRunStart1", "r", "leaves no room")]
    [InlineData("substituteTo", "B", "must not be a table symbol")]
    [InlineData("substituteFrom", "#", "must be one of the 64 table symbols")]
    [InlineData("tableListed", "0123456789&/=", "sent unescaped")]
    [InlineData("appid", "53 00", "appid must be")]
    [InlineData("useAes", "yes", "$.useAes")]
    public void Parse_RefusesSettingsThatBreakARule(string key, string value, string expected)
    {
        JsonObject file = JsonText.ParseObject(TestSettings.Fixed().ToJson());
        file[key] = value;

        var e = Assert.Throws<ProtocolSettingsException>(() => ProtocolSettings.Parse(file.ToJsonString()));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_RefusesMissingAndUnknownKeys()
    {
        JsonObject missing = JsonText.ParseObject(TestSettings.Fixed().ToJson());
        missing.Remove("aesKey");
        // The correct "aesKey" is still present here, so the refusal is for the extra "aeskey":
        // names are matched with their case, and a typing error is not passed over.
        JsonObject unknown = JsonText.ParseObject(TestSettings.Fixed().ToJson());
        unknown["aeskey"] = "typo";

        Assert.Throws<ProtocolSettingsException>(() => ProtocolSettings.Parse(missing.ToJsonString()));
        Assert.Throws<ProtocolSettingsException>(() => ProtocolSettings.Parse(unknown.ToJsonString()));
    }

    [Fact]
    public void Parse_FillsAppIdAndNamesTheFileOnFailure()
    {
        JsonObject file = JsonText.ParseObject(TestSettings.Fixed().ToJson());
        file.Remove("appid");
        file.Remove("paySite");
        ProtocolSettings s = ProtocolSettings.Parse(file.ToJsonString());
        Assert.Equal("530000", s.AppId);
        Assert.Equal(s.MasterUrl, s.PaySiteOrMaster);
        // An explicit null counts the same as a missing appid: both give "530000".
        file["appid"] = null;
        Assert.Equal("530000", ProtocolSettings.Parse(file.ToJsonString()).AppId);

        string path = Path.Combine(dir, "broken.json");
        File.WriteAllText(path, "{ not json");
        var e = Assert.Throws<ProtocolSettingsException>(() => ProtocolSettings.Load(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        // An absent file must surface as the settings exception too, since Assert.Throws accepts
        // that exact type and would reject a plain FileNotFoundException.
        Assert.Throws<ProtocolSettingsException>(() => ProtocolSettings.Load(Path.Combine(dir, "absent.json")));
    }
}
