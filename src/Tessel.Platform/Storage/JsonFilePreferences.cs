using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Tessel.Platform.Logging;
using Tessel.Platform.Services;

namespace Tessel.Platform.Storage;

/// <summary>
/// The preferences store on disk: one JSON file that keeps each value's type (an int stays an int). Changes are
/// written soon after they happen (<see cref="saveDelay"/> of real time after the first unsaved change, driven by
/// the engine's frame loop through <see cref="Tick"/>), on <see cref="Save"/> and on <see cref="Dispose"/>.
/// Every write goes to a temporary file in the same folder, is flushed to disk and then renamed over the old file,
/// so a crash at any moment leaves either the old or the new file, never a mix. Each write also refreshes a second
/// copy (<see cref="backupPath"/>) the same way, so a file damaged later (cut short, emptied, zeroed) is restored from
/// the last write that went through.
/// </summary>
/// <remarks>
/// Nothing here throws into the game: an unreadable or corrupt file is kept aside and the store starts from its
/// last good copy, or from defaults when there is none (with a warning), and a failed write (full disk, read-only folder) is logged while the values stay in
/// memory and the write is tried again later.
/// </remarks>
public sealed class JsonFilePreferences : IPreferences, IDisposable
{
    public const string DefaultFileName = "prefs.json";
    private const int FormatVersion = 1;
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly IClock _clock;
    private readonly Lock _gate = new();
    private bool _dirty;
    private bool _failing;
    private float _untilSave;
    private bool _disposed;

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Value(Kind kind, int i, float f, string? s);

    /// <summary>Opens (or starts) the store in a folder; the folder is created on the first write.</summary>
    public JsonFilePreferences(string folder, Log? log = null, IClock? clock = null, string fileName = DefaultFileName)
    {
        this.folder = Path.GetFullPath(folder);
        path = Path.Combine(this.folder, fileName);
        tempPath = path + ".tmp";
        backupPath = path + ".bak";
        _log = log ?? new Log();
        _clock = clock ?? new SystemClock();
        Load();
    }

    /// <summary>Opens the store in the user's data folder (see <see cref="DataFolder.Resolve"/>), or in the given one.</summary>
    public static JsonFilePreferences Open(string? folderOverride, Log? log = null, IClock? clock = null) =>
        new(DataFolder.Resolve(folderOverride), log, clock);

    public string folder { get; }

    /// <summary>The preferences file.</summary>
    public string path { get; }

    /// <summary>Where a write goes before it is renamed over <see cref="path"/>.</summary>
    public string tempPath { get; }

    /// <summary>The copy of the last good write, from which a damaged file is restored.</summary>
    public string backupPath { get; }

    /// <summary>Whether each write also refreshes <see cref="backupPath"/> (on unless a measurement turns it off).</summary>
    public bool keepsCopy { get; set; } = true;

    /// <summary>Whether the values were restored from <see cref="backupPath"/> at start.</summary>
    public bool restoredFromBackup { get; private set; }

    /// <summary>Why the last write failed ("disk full" or the error's own words); null once a write succeeds.</summary>
    public string? saveProblem { get { lock (_gate) return _saveProblem; } }

    private string? _saveProblem;

    /// <summary>Real seconds between the first unsaved change and its write.</summary>
    public float saveDelay { get; set; } = 0.5f;

    /// <summary>Real seconds before a failed write is tried again.</summary>
    public float retryDelay { get; set; } = 5f;

    /// <summary>Changes not yet on disk.</summary>
    public bool hasUnsavedChanges { get { lock (_gate) return _dirty; } }

    /// <summary>Where the last corrupt file was kept, if one was found at start.</summary>
    public string? corruptCopyPath { get; private set; }

    /// <summary>Runs between the temporary file's flush and the rename; tests use it to stop a write half-way.</summary>
    internal Action? beforeReplace { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            MarkDirty();
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            MarkDirty();
        }
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        if (!_failing) _untilSave = saveDelay;
    }

    /// <summary>Called once per frame with the real frame duration; writes when a change has waited long enough.</summary>
    public void Tick(float unscaledDeltaTime)
    {
        lock (_gate)
        {
            if (!_dirty) return;
            _untilSave -= unscaledDeltaTime;
            if (_untilSave > 0) return;
            WriteNow();
        }
    }

    /// <summary>Writes unsaved changes now. Returns quietly (after logging) when the write fails.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_dirty) WriteNow();
        }
    }

    /// <summary>Writes unsaved changes now, the file and its folder synced; false when the write failed (the values
    /// stay in memory and are tried again later).</summary>
    public bool SaveNow()
    {
        lock (_gate)
        {
            if (_dirty) WriteNow();
            return !_dirty;
        }
    }

    /// <summary>Writes unsaved changes; the store stays usable in memory afterwards.</summary>
    public void Dispose()
    {
        Save();
        _disposed = true;
    }

    public bool isDisposed => _disposed;

    // ---- writing -------------------------------------------------------------------------------------------

    private void WriteNow()
    {
        bool inHook = false;
        try
        {
            var bytes = Serialize();
            PrivateFiles.CreateFolder(folder);
            using (var stream = PrivateFiles.Open(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }
            if (beforeReplace is { } hook) { inHook = true; hook(); inHook = false; }
            File.Move(tempPath, path, overwrite: true);
            // The rename is on disk only once the folder's entries are.
            FolderSync.Flush(folder);
            _dirty = false;
            if (_failing) _log.Info($"Preferences saved to {path} again");
            _failing = false;
            _saveProblem = null;
            if (keepsCopy) WriteBackup(bytes.WrittenSpan);
        }
        catch (Exception e) when (!inHook)
        {
            // Keep the values and try again later; log only the first failure of a run of them.
            if (!_failing) _log.Error($"Could not save preferences to {path}: {e.Message}");
            _failing = true;
            _saveProblem = Problem(e);
            _untilSave = retryDelay;
            TryDelete(tempPath);
        }
    }

    // A second, separate file, written as the first: a copy that shared the first one's blocks would share its damage.
    private void WriteBackup(ReadOnlySpan<byte> bytes)
    {
        string temp = backupPath + ".tmp";
        try
        {
            using (var stream = PrivateFiles.Open(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, backupPath, overwrite: true);
            FolderSync.Flush(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The main file holds this write; the copy stays one write behind until the next one gets through.
            _log.Warning($"Could not refresh the preferences copy {backupPath}: {e.Message}");
            TryDelete(temp);
        }
    }

    // What the player is told: a full disk in plain words, anything else as the system said it.
    private static string Problem(Exception e)
    {
        const int NoSpaceOnUnix = 28, DiskFullOnWindows = unchecked((int)0x80070070), HandleDiskFull = unchecked((int)0x80070027);
        if (e is IOException { HResult: NoSpaceOnUnix or DiskFullOnWindows or HandleDiskFull }) return "disk full";
        string message = e.Message;
        int quote = message.IndexOf(" : '", StringComparison.Ordinal);
        return (quote > 0 ? message[..quote] : message).TrimEnd('.', ' ');
    }

    private ArrayBufferWriter<byte> Serialize()
    {
        var keys = _values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(256);
        using var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        WriteSection(w, "ints", keys, Kind.Int);
        WriteSection(w, "floats", keys, Kind.Float);
        WriteSection(w, "strings", keys, Kind.String);
        w.WriteEndObject();
        w.Flush();
        return buffer;
    }

    private void WriteSection(Utf8JsonWriter w, string section, string[] keys, Kind kind)
    {
        w.WriteStartObject(section);
        foreach (var key in keys)
        {
            var v = _values[key];
            if (v.kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, v.i); break;
                case Kind.String: w.WriteString(key, v.s); break;
                default:
                    // JSON has no NaN or infinities; those few values travel as text.
                    if (float.IsFinite(v.f)) w.WriteNumber(key, v.f);
                    else w.WriteString(key, v.f.ToString(CultureInfo.InvariantCulture));
                    break;
            }
        }
        w.WriteEndObject();
    }

    // ---- reading -------------------------------------------------------------------------------------------

    private void Load()
    {
        // A temporary file left by a write that never finished holds nothing the real file lacks.
        if (File.Exists(tempPath)) TryDelete(tempPath);
        if (File.Exists(backupPath + ".tmp")) TryDelete(backupPath + ".tmp");

        if (!File.Exists(path))
        {
            // The file is never removed once made: its copy without it means it went missing.
            if (File.Exists(backupPath) && TryRestore("missing")) return;
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
            PrivateFiles.Narrow(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not read preferences from {path}: {e.Message}; starting from defaults");
            return;
        }

        int skipped;
        try
        {
            skipped = Parse(bytes, _values);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or a string that is not valid UTF-8, found only when it is read.
            _values.Clear();
            corruptCopyPath = KeepAside(move: true);
            if (TryRestore($"corrupt ({e.Message}); kept as {corruptCopyPath ?? "(could not keep a copy)"}")) return;
            _log.Warning($"Preferences file {path} is corrupt ({e.Message}); kept as {corruptCopyPath ?? "(could not keep a copy)"}, starting from defaults");
            return;
        }

        if (skipped > 0)
        {
            // Keep what could be read, and the original beside it, since the next write drops the unreadable entries.
            corruptCopyPath = KeepAside(move: false);
            _log.Warning($"Preferences file {path} has {skipped} unreadable entries; kept a copy as {corruptCopyPath ?? "(could not keep a copy)"}, the other values are loaded");
        }
    }

    // Loads the last good copy in place of a damaged or missing file; the file itself is written again soon.
    private bool TryRestore(string why)
    {
        try
        {
            var restored = new Dictionary<string, Value>(StringComparer.Ordinal);
            Parse(File.ReadAllBytes(backupPath), restored);
            foreach (var (key, value) in restored) _values[key] = value;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The preferences copy {backupPath} cannot be read either: {e.Message}");
            return false;
        }
        restoredFromBackup = true;
        _log.Warning($"Preferences file {path} is {why}; restored from {backupPath}");
        MarkDirty();
        return true;
    }

    private static int Parse(byte[] bytes, Dictionary<string, Value> into)
    {
        // A text editor may have saved the file with a byte order mark, which the JSON reader refuses.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
        return ReadSections(doc.RootElement, into);
    }

    private static int ReadSections(JsonElement root, Dictionary<string, Value> into)
    {
        int skipped = 0;
        foreach (var section in root.EnumerateObject())
        {
            Kind kind;
            switch (section.Name)
            {
                case "ints": kind = Kind.Int; break;
                case "floats": kind = Kind.Float; break;
                case "strings": kind = Kind.String; break;
                default: continue; // "version" and anything a later version adds
            }
            if (section.Value.ValueKind != JsonValueKind.Object) { skipped++; continue; }
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (TryRead(kind, entry.Value, out var value)) into[entry.Name] = value;
                else skipped++;
            }
        }
        return skipped;
    }

    private static bool TryRead(Kind kind, JsonElement e, out Value value)
    {
        value = default;
        switch (kind)
        {
            case Kind.Int:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) return false;
                value = new Value(Kind.Int, i, 0, null);
                return true;
            case Kind.Float:
                float f;
                if (e.ValueKind == JsonValueKind.Number) { if (!e.TryGetSingle(out f)) return false; }
                else if (e.ValueKind != JsonValueKind.String || !float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return false;
                value = new Value(Kind.Float, 0, f, null);
                return true;
            default:
                if (e.ValueKind != JsonValueKind.String) return false;
                value = new Value(Kind.String, 0, 0, e.GetString() ?? "");
                return true;
        }
    }

    private string? KeepAside(bool move)
    {
        var stamp = _clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (move) File.Move(path, target);
            else File.Copy(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not keep the corrupt preferences file {path}: {e.Message}");
            return null;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
