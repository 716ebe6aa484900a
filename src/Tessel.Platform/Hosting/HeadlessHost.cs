using System.Numerics;
using Tessel.Platform.Audio;
using Tessel.Platform.Graphics;
using Tessel.Platform.Input;
using Tessel.Platform.Logging;
using Tessel.Platform.Scene;
using Tessel.Platform.Services;
using Tessel.Platform.Storage;
using Tessel.Platform.Typography;

namespace Tessel.Platform.Hosting;

/// <summary>
/// Runs a fresh engine without a window, for tests and tools: class-wide state reset, a clock that moves only with
/// the frames, preferences in memory unless given, a log that tests can read, taps and drags at canvas positions, keys,
/// text measured with the window's fonts and a renderer that records what would be drawn.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameRate = 60f;

    // The game's fonts are read once per process: every host measures with the faces the window draws with.
    private static readonly Lazy<ITextMeasurer> fontMeasurer = new(static () =>
        (ITextMeasurer?)FontTextMeasurer.Load(FontLocator.Locate(), new Log()) ?? new EstimatingTextMeasurer());

    private readonly RecordingRenderer _renderer = new(fontMeasurer.Value);
    private readonly JsonFilePreferences? _ownedPrefs;

    /// <param name="prefs">The preferences store; a fresh in-memory one when null (pass a file store to test persistence).</param>
    /// <param name="windowSize">The simulated window in pixels; the reference canvas size (scale 1) when null.</param>
    /// <param name="start">The clock's starting time (UTC); 2026-01-01 12:00 when null.</param>
    /// <param name="dataFolder">
    /// A folder for the run's files: unless <paramref name="prefs"/> is given, preferences are the JSON file there
    /// (owned and closed by the host), so a second host on the same folder sees what the first saved.
    /// </param>
    public HeadlessHost(IPreferences? prefs = null, Vector2? windowSize = null, DateTime? start = null,
        INetworkReachability? network = null, IBrowser? browser = null, IVibration? vibration = null,
        IDeviceIdentity? device = null, IAudioDevice? audio = null, TimeZoneInfo? zone = null, string? dataFolder = null,
        LaunchOptions? launch = null)
    {
        SingleInstances.ResetAll();
        clock = start is { } s ? new ManualClock(s, zone) : zone is null ? new ManualClock() : new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc), zone);
        logSink = new TestLogSink();
        var log = new Log().AddSink(logSink);
        if (prefs is null && dataFolder is not null)
        {
            var file = new JsonFilePreferences(dataFolder, log, clock);
            _ownedPrefs = file;
            prefs = file;
        }
        this.prefs = prefs ?? new MemoryPreferences();
        engine = new Engine(new EngineServices
        {
            dataFolder = dataFolder,
            log = log,
            clock = clock,
            prefs = this.prefs,
            audio = audio ?? new NullAudioDevice(),
            network = network,
            browser = browser,
            vibration = vibration,
            device = device,
            launch = launch ?? new LaunchOptions(),
            textMeasurer = fontMeasurer.Value,
        });
        this.windowSize = windowSize ?? CanvasViewport.ReferenceSize;
        redraw = new RedrawGate(engine.textMeasurer);
    }

    /// <summary>
    /// What a window host would draw: after every step the frame is walked and drawn only when its picture changed,
    /// as on the desktop (without the desktop's once-a-second safety draw, so a screen at rest draws nothing).
    /// </summary>
    public RedrawGate redraw { get; }

    public Engine engine { get; }

    public ManualClock clock { get; }

    public TestLogSink logSink { get; }

    public IPreferences prefs { get; }

    /// <summary>The simulated window in pixels; changing it changes <see cref="viewport"/> and the canvas's size, as a resize does.</summary>
    public Vector2 windowSize
    {
        get => viewport.windowSize;
        set
        {
            viewport = CanvasViewport.Follow(value);
            engine.canvasSize = viewport.canvasSize;
        }
    }

    /// <summary>Where the canvas sits in the simulated window.</summary>
    public CanvasViewport viewport { get; private set; }

    /// <summary>Builds a scene (as a scene load: objects not kept across loads are removed first).</summary>
    public HeadlessHost Load(Action<Engine> build)
    {
        engine.LoadScene(build);
        return this;
    }

    /// <summary>One frame of the given duration (1/60 s by default); the clock moves with it.</summary>
    public void Step(float dt = 1f / DefaultFrameRate)
    {
        if (dt > 0) clock.Advance(TimeSpan.FromSeconds(dt));
        engine.Step(dt);
        redraw.ShouldDraw(engine, viewport, dt);
    }

    /// <summary>Frames at a fixed rate until the given time has passed (rounded up to whole frames).</summary>
    public void RunFor(float seconds, float fps = DefaultFrameRate)
    {
        if (!(fps > 0)) throw new ArgumentOutOfRangeException(nameof(fps), "The frame rate must be positive");
        int frames = (int)MathF.Ceiling(seconds * fps - 1e-4f);
        for (int i = 0; i < frames; i++) Step(1f / fps);
    }

    /// <summary>Steps frames until a condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f, float fps = DefaultFrameRate)
    {
        ArgumentNullException.ThrowIfNull(condition);
        int frames = (int)MathF.Ceiling(maxSeconds * fps);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(1f / fps);
        }
        return condition();
    }

    /// <summary>A press and a release at a canvas position within one frame, then that frame.</summary>
    public void Tap(Vector2 canvasPosition)
    {
        engine.pointer.Press(canvasPosition);
        engine.pointer.Release(canvasPosition);
        Step();
    }

    /// <summary>Taps the centre of an object's rectangle, found by path.</summary>
    public void Tap(string path) => Tap(CenterOf(Find(path)));

    /// <summary>A key goes down (with these modifiers), then that frame.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        engine.keyboard.Press(key, modifiers);
        Step();
    }

    /// <summary>A key comes up, then that frame.</summary>
    public void ReleaseKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        engine.keyboard.Release(key, modifiers);
        Step();
    }

    /// <summary>A key goes down and up again within one frame (with these modifiers), then that frame.</summary>
    public void TypeKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        engine.keyboard.Press(key, modifiers);
        engine.keyboard.Release(key, modifiers);
        Step();
    }

    /// <summary>Types each key in turn, one frame each.</summary>
    public void TypeKeys(params ReadOnlySpan<Key> keys)
    {
        foreach (var key in keys) TypeKey(key);
    }

    /// <summary>
    /// Presses at one canvas position, moves to another in equal steps (one frame each) and releases there.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        steps = Math.Max(1, steps);
        engine.pointer.Press(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            engine.pointer.Move(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        engine.pointer.Release(to);
        Step();
    }

    /// <summary>The pointer as the desktop would report it: window pixels converted through the viewport.</summary>
    public Vector2 WindowToCanvas(Vector2 pixel) => viewport.WindowToCanvas(pixel);

    public Vector2 CanvasToWindow(Vector2 canvas) => viewport.CanvasToWindow(canvas);

    /// <summary>The centre of an object's rectangle on the canvas.</summary>
    public static Vector2 CenterOf(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.transform.worldBounds.center;
    }

    /// <summary>An object by its path from the top ("Canvas/Menu/Play"); a missing one fails with the names nearby.</summary>
    public GameObject Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var found = engine.Find(path);
        if (found is not null) return found;
        throw new InvalidOperationException(DescribeMissing(path));
    }

    /// <summary>A component on the object at a path; fails clearly when the object or the component is missing.</summary>
    public T Find<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}");

    private string DescribeMissing(string path)
    {
        var parts = path.Split('/');
        IReadOnlyList<GameObject> level = engine.roots;
        string reached = "";
        foreach (var part in parts)
        {
            GameObject? next = null;
            foreach (var o in level)
                if (o.isAlive && o.name == part) { next = o; break; }
            if (next is null)
            {
                var names = new List<string>();
                foreach (var o in level) if (o.isAlive) names.Add(o.name);
                names.Sort((a, b) => Distance(a, part).CompareTo(Distance(b, part)));
                const int Shown = 12;
                var list = names.Count == 0 ? "nothing" : string.Join(", ", names.Take(Shown).Select(n => $"\"{n}\"")) + (names.Count > Shown ? $" and {names.Count - Shown} more" : "");
                var where = reached.Length == 0 ? "the top of the scene" : $"\"{reached}\"";
                return $"No object \"{path}\": no \"{part}\" under {where}, which has {list}";
            }
            reached = reached.Length == 0 ? part : reached + "/" + part;
            level = next.children;
        }
        return $"No object \"{path}\"";
    }

    /// <summary>Edit distance, to list the likeliest intended names first.</summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    /// <summary>Draws the current frame into the host's recording renderer and returns it.</summary>
    public RecordingRenderer Render()
    {
        engine.Render(_renderer, viewport);
        return _renderer;
    }

    /// <summary>Ends the engine (OnDisable, OnDestroy, preferences saved) and closes a preferences file the host opened.</summary>
    public void Dispose()
    {
        engine.Dispose();
        _ownedPrefs?.Dispose();
    }
}
