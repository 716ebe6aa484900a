using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;
using Tessel.Platform.Logging;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// Remembers the window between runs: its size and position (in pixels, as the window last was while not full
/// screen) and whether it filled the screen, in <c>window.json</c> in the data folder. Brought back clamped to a
/// display that exists now; written soon after the window stops changing and at exit, atomically.
/// </summary>
internal sealed class WindowPlacement
{
    public const string FileName = "window.json";

    /// <summary>The window must be still this long before its place is written.</summary>
    private static readonly TimeSpan Calm = TimeSpan.FromSeconds(1);

    private readonly string _file;
    private readonly Log _log;
    private Saved _current;
    private Saved _written;
    private long _changedAt;

    /// <summary>The window's place as written: pixels, the top-left corner of the window's inside.</summary>
    public readonly record struct Saved(int x, int y, int width, int height, bool fullscreen);

    private WindowPlacement(string folder, Log log, Saved? saved)
    {
        _file = Path.Combine(folder, FileName);
        _log = log;
        stored = saved;
        _written = saved ?? default;
        _current = _written;
    }

    /// <summary>What the last run left, or null (first run, or a file that could not be read).</summary>
    public Saved? stored { get; }

    public static WindowPlacement Load(string folder, Log log)
    {
        string file = Path.Combine(folder, FileName);
        if (!File.Exists(file)) return new WindowPlacement(folder, log, null);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            var saved = new Saved(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(), root.GetProperty("fullscreen").GetBoolean());
            if (saved.width <= 0 || saved.height <= 0) throw new InvalidDataException("a window without area");
            return new WindowPlacement(folder, log, saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException or InvalidDataException)
        {
            log.Warning($"window: {file} could not be read ({e.Message}); the window opens at its default place");
            return new WindowPlacement(folder, log, null);
        }
    }

    /// <summary>
    /// The stored place fitted to the displays there are: on the display that holds the window's centre (or the
    /// first one), no larger than it and wholly on it.
    /// </summary>
    public static Saved Clamp(Saved saved, IReadOnlyList<(int x, int y, int width, int height)> displays)
    {
        if (displays.Count == 0) return saved;
        int cx = saved.x + (saved.width / 2), cy = saved.y + (saved.height / 2);
        var d = displays[0];
        foreach (var each in displays)
        {
            if (cx >= each.x && cx < each.x + each.width && cy >= each.y && cy < each.y + each.height) { d = each; break; }
        }
        int width = Math.Clamp(saved.width, 1, Math.Max(1, d.width));
        int height = Math.Clamp(saved.height, 1, Math.Max(1, d.height));
        int x = Math.Clamp(saved.x, d.x, d.x + d.width - width);
        int y = Math.Clamp(saved.y, d.y, d.y + d.height - height);
        return saved with { x = x, y = y, width = width, height = height };
    }

    /// <summary>Puts the just-opened window where the last run left it; false when there is nothing to restore.</summary>
    public bool Restore()
    {
        if (stored is not { } saved) return false;
        var displays = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            displays.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var place = Clamp(saved, displays);
        Raylib.SetWindowSize(place.width, place.height);
        Raylib.SetWindowPosition(place.x, place.y);
        _current = place;
        _log.Info($"window: restored to {place.width}x{place.height} at {place.x},{place.y}{(place.fullscreen ? ", full screen" : "")}");
        return true;
    }

    /// <summary>Once a frame: notes the window's place and writes it once it has been still for a moment.</summary>
    public void Track(bool fullscreen)
    {
        var now = _current with { fullscreen = fullscreen };
        // While full screen the window's own place is the screen's: the place to come back to is the last windowed one.
        if (!fullscreen)
        {
            var at = Raylib.GetWindowPosition();
            now = new Saved((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        }
        if (now != _current)
        {
            _current = now;
            _changedAt = Stopwatch.GetTimestamp();
        }
        if (_current != _written && Stopwatch.GetElapsedTime(_changedAt) >= Calm) Write();
    }

    /// <summary>Writes the place now if it changed (at exit).</summary>
    public void Flush()
    {
        if (_current != _written) Write();
    }

    private void Write()
    {
        var place = _current;
        _written = place;
        string temp = _file + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var json = new Utf8JsonWriter(stream))
            {
                json.WriteStartObject();
                json.WriteNumber("x", place.x);
                json.WriteNumber("y", place.y);
                json.WriteNumber("width", place.width);
                json.WriteNumber("height", place.height);
                json.WriteBoolean("fullscreen", place.fullscreen);
                json.WriteEndObject();
                json.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"window: cannot write {_file}: {e.Message}");
        }
    }
}
