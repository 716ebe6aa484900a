/*
 * Exercises JsonFilePreferences on real files in a temporary folder: typed round trips, delayed
 * saving, interrupted and failed writes, and corrupt input. The usual check changes one store and
 * then opens another on the same folder, which shows what really reached the disk. The log goes to
 * a TestLogSink so that warnings and errors can be examined, and a ManualClock makes the name of a
 * corrupt copy predictable. Delayed saves and retries are driven by Engine.Step once a store is
 * handed to an engine; a store without one is written by Save, SaveNow or Dispose.
 */
using System.Text.Json;
using Tessel.Platform.Logging;
using Tessel.Platform.Scene;
using Tessel.Platform.Services;
using Tessel.Platform.Storage;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Storage;

public sealed class JsonFilePreferencesTests : SceneTest, IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly TestLogSink _sink = new();
    private readonly Log _log;
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));

    /// <summary>
    /// Field initializers have already run, so _sink exists here. _log cannot be set in an
    /// initializer, because C# does not let one refer to another instance field.
    /// </summary>
    public JsonFilePreferencesTests() => _log = new Log().AddSink(_sink);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call builds a separate store that reads the folder anew, so it knows nothing of values
    /// another store holds only in memory.
    /// </summary>
    private JsonFilePreferences Open() => new(_dir.Path, _log, _clock);

    private string PrefsFile => _dir.File(JsonFilePreferences.DefaultFileName);

    /// <summary>
    /// Runs a given action from Start, so that a preference is changed inside a frame. The action
    /// must be set before the first step.
    /// </summary>
    private sealed class SetsOnStart : Component
    {
        public Action<Engine>? action;
        protected internal override void Start() => action?.Invoke(engine);
    }

    [Fact]
    public void Values_keep_their_type_and_missing_ones_read_as_defaults()
    {
        // Save is not called here: leaving the block disposes the store, and that alone must write
        // the values.
        using (var prefs = Open())
        {
            prefs.SetInt("collection.0.level.3.stars", 3);
            prefs.SetFloat("settings.volume", 0.8f);
            prefs.SetString("player.name", "玩家 \"one\"");
            // JSON has no number for NaN, so this value checks that the store can still write it
            // and read it back.
            prefs.SetFloat("odd", float.NaN);
        }

        var reopened = Open();
        Assert.Equal(3, reopened.GetInt("collection.0.level.3.stars"));
        Assert.Equal(0.8f, reopened.GetFloat("settings.volume"));
        Assert.Equal("玩家 \"one\"", reopened.GetString("player.name"));
        Assert.True(float.IsNaN(reopened.GetFloat("odd")));
        // An int stays an int: read as a float it is not there.
        Assert.Equal(-1f, reopened.GetFloat("collection.0.level.3.stars", -1f));
        Assert.Equal(7, reopened.GetInt("missing", 7));
        Assert.Equal("none", reopened.GetString("missing", "none"));
        // Four values were set. The reads of missing keys above must not have added any.
        Assert.Equal(4, reopened.Keys.Count);

        // Parsing the file directly pins its layout: ints and floats sit in separate objects,
        // which is how a value keeps its type, and both are plain JSON numbers.
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("ints").GetProperty("collection.0.level.3.stars").ValueKind);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("floats").GetProperty("settings.volume").ValueKind);
    }

    [Fact]
    public void Preferences_survive_a_new_engine_on_the_same_folder_and_are_written_soon_after_a_change()
    {
        var prefs = Open();
        using (var engine = new Engine(new EngineServices { prefs = prefs, log = _log }))
        {
            engine.CreateObject("Game").AddComponent<SetsOnStart>().action = e => e.prefs.SetInt("coins", 120);
            engine.Step(0.1f);
            Assert.Equal(120, engine.prefs.GetInt("coins"));
            Assert.False(File.Exists(PrefsFile));
            engine.time.timeScale = 0; // the delay counts real time, so a paused game still saves
            // The value was set during the first step. Four more steps make 0.4 s and the file
            // must still be absent; the fifth makes 0.5 s and it must be there.
            for (int i = 0; i < 4; i++) engine.Step(0.1f);
            Assert.False(File.Exists(PrefsFile));
            engine.Step(0.1f);
            Assert.True(File.Exists(PrefsFile));
            Assert.False(prefs.hasUnsavedChanges);

            engine.prefs.SetString("last", "at exit");
        } // disposing the engine writes what is left

        using var next = new Engine(new EngineServices { prefs = Open(), log = _log });
        Assert.Equal(120, next.prefs.GetInt("coins"));
        Assert.Equal("at exit", next.prefs.GetString("last"));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_loses_nothing_written_before()
    {
        var prefs = Open();
        prefs.SetInt("level", 4);
        prefs.SetString("name", "first");
        prefs.Save();
        string before = File.ReadAllText(PrefsFile);

        prefs.SetInt("level", 5);
        // The hook runs after the temporary file is written and before it takes the place of the
        // real one. Its exception passes out of Save to the test.
        prefs.beforeReplace = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(prefs.Save);
        // The process "died" here: the new file is complete in the temporary file, the real one untouched.
        Assert.True(File.Exists(prefs.tempPath));
        Assert.Equal(before, File.ReadAllText(PrefsFile));

        // Opening the folder again reads the old file and removes the leftover temporary one.
        // Nothing is logged, because an interrupted save is not corruption.
        var after = Open();
        Assert.Equal(4, after.GetInt("level"));
        Assert.Equal("first", after.GetString("name"));
        Assert.False(File.Exists(after.tempPath));
        Assert.Empty(_sink.entries);
    }

    [Fact]
    public void A_half_written_temporary_file_from_an_earlier_run_is_ignored()
    {
        using (var prefs = Open()) prefs.SetInt("stars", 2);
        // The cut-off text holds a newer value, 3, so reading 2 below proves that the temporary
        // file was not used. The save after that must also get past the leftover.
        File.WriteAllText(PrefsFile + ".tmp", "{\"version\":1,\"ints\":{\"stars\":3");

        var reopened = Open();
        Assert.Equal(2, reopened.GetInt("stars"));
        reopened.SetInt("stars", 3);
        reopened.Save();
        Assert.Equal(3, Open().GetInt("stars"));
    }

    /// <summary>
    /// The cases are a cut-off object, an empty file, valid JSON whose root is an array, and NUL
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"coins\":")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_from_defaults_with_a_warning(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var prefs = Open();

        Assert.Empty(prefs.Keys);
        Assert.Equal(10, prefs.GetInt("coins", 10));
        // The suffix is the ManualClock's time, 2026-03-04 05:06:07, written as date and time
        // without separators.
        var kept = _dir.File("prefs.json.corrupt-20260304-050607");
        Assert.Equal(kept, prefs.corruptCopyPath);
        Assert.Equal(content, File.ReadAllText(kept));
        // The bad file is moved, not copied, so its name is free for the next save. That save must
        // leave the kept copy alone.
        Assert.False(File.Exists(PrefsFile));
        Assert.True(_sink.Contains("corrupt", LogLevel.Warning));

        prefs.SetInt("coins", 1);
        prefs.Save();
        Assert.Equal(1, Open().GetInt("coins"));
        Assert.True(File.Exists(kept));
    }

    [Theory]
    // Not valid UTF-8 in a key, then in a string value: the reader finds it only when the text is read.
    [InlineData("7B22FFFE223A317D")]
    [InlineData("7B22737472696E6773223A7B2261223A22FF227D7D")]
    public void A_file_that_is_not_valid_text_is_corrupt_too(string hex)
    {
        // The content is given in hex and written as bytes, because WriteAllText would encode a
        // string as valid UTF-8 and the case would be lost.
        var content = Convert.FromHexString(hex);
        File.WriteAllBytes(PrefsFile, content);
        var prefs = Open();

        Assert.Empty(prefs.Keys);
        Assert.NotNull(prefs.corruptCopyPath);
        Assert.Equal(content, File.ReadAllBytes(prefs.corruptCopyPath));
        Assert.True(_sink.Contains("corrupt", LogLevel.Warning));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read_as_it_is()
    {
        File.WriteAllText(PrefsFile, "{\"ints\":{\"coins\":250}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Makes sure the mark really is in the file; otherwise the test could pass without trying
        // it. The content also has no version entry and must still load without a warning.
        Assert.Equal(0xEF, File.ReadAllBytes(PrefsFile)[0]);
        var prefs = Open();
        Assert.Equal(250, prefs.GetInt("coins"));
        Assert.Null(prefs.corruptCopyPath);
        Assert.Empty(_sink.entries);
    }

    [Fact]
    public void Unreadable_entries_are_dropped_the_rest_is_loaded_and_the_original_is_kept()
    {
        // Three entries are unreadable: a string among the ints, a number above the int limit of
        // 2147483647, and a number among the strings.
        File.WriteAllText(PrefsFile, "{\"ints\":{\"good\":1,\"bad\":\"x\",\"huge\":99999999999},\"strings\":{\"s\":\"ok\",\"n\":3}}");
        var prefs = Open();
        Assert.Equal(1, prefs.GetInt("good"));
        Assert.Equal("ok", prefs.GetString("s"));
        Assert.False(prefs.HasKey("bad"));
        // A copy is kept even though the rest loaded, since the store no longer holds the dropped
        // entries and a later save could not write them back.
        Assert.NotNull(prefs.corruptCopyPath);
        Assert.True(File.Exists(prefs.corruptCopyPath));
        Assert.True(_sink.Contains("3 unreadable entries", LogLevel.Warning));
    }

    [Fact]
    public void A_failed_write_is_logged_once_keeps_the_values_and_is_tried_again_later()
    {
        var prefs = Open();
        prefs.retryDelay = 1f;
        // A folder where the temporary file should go makes every write fail, even for root.
        Directory.CreateDirectory(prefs.tempPath);
        using var engine = new Engine(new EngineServices { prefs = prefs, log = _log });
        prefs.SetInt("coins", 50);
        // The first attempt comes at about 0.5 s and the retry 1 s after it, beyond the end of
        // this 1 s loop, so a single error is expected.
        for (int i = 0; i < 10; i++) engine.Step(0.1f);

        Assert.Equal(50, prefs.GetInt("coins"));
        Assert.True(prefs.hasUnsavedChanges);
        Assert.False(File.Exists(PrefsFile));
        Assert.Single(_sink.entries, e => e.level == LogLevel.Error);

        // With the folder gone the retry can succeed. Twelve more steps reach 2.2 s, past the
        // retry at about 1.5 s, and no new change is needed to trigger it.
        Directory.Delete(prefs.tempPath);
        for (int i = 0; i < 12; i++) engine.Step(0.1f);
        Assert.False(prefs.hasUnsavedChanges);
        Assert.Equal(50, Open().GetInt("coins"));
    }

    [Fact]
    public void Save_now_writes_at_once_without_waiting_and_says_whether_it_could()
    {
        var prefs = Open();
        prefs.SetInt("collection.0.level.0.state", 2);
        Assert.True(prefs.SaveNow());
        // On disk before any frame has passed: a kill right now keeps it.
        Assert.Equal(2, Open().GetInt("collection.0.level.0.state"));
        Assert.True(prefs.SaveNow(), "nothing unsaved is a success too");

        Directory.CreateDirectory(prefs.tempPath);
        prefs.SetInt("collection.0.level.1.state", 2);
        Assert.False(prefs.SaveNow());
        Assert.True(prefs.hasUnsavedChanges);
        // The default 0 shows that nothing reached the disk. The value stays unsaved in memory, so
        // the later SaveNow can write it without another SetInt.
        Assert.Equal(0, Open().GetInt("collection.0.level.1.state"));
        Directory.Delete(prefs.tempPath);
        Assert.True(prefs.SaveNow());
        Assert.Equal(2, Open().GetInt("collection.0.level.1.state"));
    }

    [Fact]
    public void Delete_and_delete_all_are_written_too()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("a", 1);
            prefs.SetInt("b", 2);
            prefs.Save();
            // The key is deleted after Save, so only Dispose can write this. A deletion must
            // therefore count as an unsaved change, just as a set does.
            prefs.DeleteKey("a");
        }
        Assert.Equal(["b"], Open().Keys);
        using (var prefs = Open()) prefs.DeleteAll();
        Assert.Empty(Open().Keys);
    }

    /// <summary>
    /// A type of its own, so that a real I/O error from Save cannot satisfy Assert.Throws, which
    /// wants this exact type.
    /// </summary>
    private sealed class SimulatedCrash : Exception;
}
