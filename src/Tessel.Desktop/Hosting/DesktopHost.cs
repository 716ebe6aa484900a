using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Desktop.Audio;
using Tessel.Desktop.Branding;
using Tessel.Desktop.Input;
using Tessel.Desktop.Rendering;
using Tessel.Net;
using Tessel.Platform;
using Tessel.Platform.Audio;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Logging;
using Tessel.Platform.Services;
using Tessel.Platform.Storage;
using Tessel.Platform.Typography;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// The window around the game: opens it (after checking that a display exists), builds the engine with the
/// machine's services, then runs the frame loop (mouse and keys in, one engine step, the canvas drawn) until the
/// window closes, the scene quits or a screenshot or measured run is done. Everything is released on the way out
/// and the preferences are written.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const string Title = "Tessel";
    private const float FixedFrame = 1f / 60f;
    // Long enough for a scripted driver (a drag from xdotool) to find the window and start before measuring.
    private const int BenchWarmupFrames = 180;

    private readonly DesktopOptions _options;
    private readonly TextWriter _output;
    private readonly Log _log;
    private readonly string? _logFile;
    private readonly WindowSummons? _summons;
    private readonly IAudioDevice _audio;
    private readonly RaylibRenderer _renderer;
    private readonly JsonFilePreferences? _prefs;
    private readonly GameServerConnection? _server;
    private readonly Engine _engine;
    private readonly MouseInput _mouse = new();
    private readonly RedrawGate _redraw;
    private readonly KeyboardFeed _keys = new();
    private readonly RetainedFrame _frame = new();

    private readonly PlayPause _pause = new();
    private bool _windowOpen;
    private readonly WindowPlacement? _placement;

    private DesktopHost(DesktopOptions options, Action<Engine, NetworkConfiguration> scene, TextWriter output, Log log, string? logFile,
        WindowSummons? summons)
    {
        _summons = summons;
        _options = options;
        _output = output;
        _log = log;
        _logFile = logFile;

        IClock clock = options.utcDate is { } date ? new ShiftedClock(date) : new SystemClock();
        var folder = DataFolder.Resolve(options.dataDir);
        MakeFolderPrivate(folder, log);

        // First, so the embedded server starts on its worker thread while the window, the fonts and the scene are made.
        _server = GameServerConnection.Open(options, folder, log);
        // The font files are found and read meanwhile too: nothing of that needs the window.
        var fonts = Task.Run(() => FontFaces.Load(FontLocator.Locate(options.font), log));
        // And the window's icon, which the main thread used to paint between opening the window and the scene.
        var icon = Task.Run(WindowIcon.Paint);
        _placement = options.playsGame ? WindowPlacement.Load(folder, log) : null;
        OpenWindow(icon);
        _windowOpen = true;
        _audio = new NullAudioDevice();
        _renderer = null!;
        _engine = null!;
        _redraw = null!;
        try
        {
            _audio = OpenAudio();
            _renderer = new RaylibRenderer(fonts.GetAwaiter().GetResult(), log);
            // Drawn only when the picture changes, and once a second whatever happens (a picture the walk cannot
            // see, such as a window the system cleared, is then right again within a second).
            _redraw = new RedrawGate(_renderer, safetyInterval: 1f);
            // The showcase keeps its settings apart, so trying the toolkit never touches the player's progress.
            _prefs = new JsonFilePreferences(folder, log, clock, options.playsGame ? "prefs.json" : "showcase-prefs.json");
            _engine = CreateEngine(folder, clock);
        }
        catch
        {
            // Whatever was opened closes again, the window last.
            _server?.Dispose();
            _renderer?.Dispose();
            _audio.Dispose();
            InputHooks.Uninstall();
            Raylib.CloseWindow();
            throw;
        }
        // The class-wide network state belongs to this run: set once, from what the launch options resolved to.
        var network = _server?.network ?? NetworkConfiguration.Offline;
        network.Launch(_engine);
        _engine.LoadScene(engine => scene(engine, network));
        StartupMemoryTrim.Schedule(_server?.start);
    }

    private Engine CreateEngine(string folder, IClock clock)
    {
        var options = _options;
        var vibration = new CanvasShakeVibration();
        var device = new StoredDeviceIdentity(folder, _log);
        // The login sends it; made on a worker, the first run's durable write stays out of the first frame.
        if (_server?.network.online == true) device.ReadAhead();
        return new Engine(new EngineServices
        {
            log = _log,
            clock = clock,
            dataFolder = folder,
            prefs = _prefs!,
            audio = _audio,
            network = new NetworkReachability(),
            browser = new SystemBrowser(_log),
            vibration = vibration,
            device = device,
            textMeasurer = _renderer,
            logFile = _logFile is null ? null : LogFolder.ForDisplay(_logFile),
            launch = new LaunchOptions { startScreen = options.start, screenshotFrame = options.screenshot is null ? null : options.lastFrame },
        });
    }

    /// <summary>Runs the window until it closes; returns the exit code.</summary>
    public static int Run(DesktopOptions options, Action<Engine, NetworkConfiguration> scene, TextWriter output, TextWriter error)
    {
        if (!DisplayCheck.HasDisplay())
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        // The showcase keeps files of its own, so it may run beside the game.
        var dataFolder = DataFolder.Resolve(options.dataDir);
        using var folderLock = options.playsGame ? DataFolderLock.TryTake(dataFolder) : null;
        if (options.playsGame && folderLock is null)
        {
            // Started again from a desktop menu: the running game comes to the front and this start is done.
            if (WindowSummons.AskRunning(dataFolder))
            {
                output.WriteLine(DataFolderLock.BroughtForwardMessage(dataFolder));
                return 0;
            }
            error.WriteLine(DataFolderLock.AlreadyRunningMessage(dataFolder));
            return 1;
        }
        // TESSEL_LOG_DEBUG=1 adds the debug lines (each key and press handled, each focus move): what window tests wait on.
        var log = new Log { debugEnabled = Environment.GetEnvironmentVariable("TESSEL_LOG_DEBUG") == "1" }.AddSink(new ConsoleLogSink());
        // Ctrl+C or a terminate signal ends the run like the close button: the loop finishes its frame, then the
        // preferences are saved and the game server stops. Taken from the start, so one during start-up counts too.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        // The file log outlives the host, so whatever ends the run (an exception included) is in it.
        using var fileLog = OpenFileLog(LogFolder.Resolve(options.dataDir), log);
        CrashLog.Watch(log, fileLog);
        using var summons = folderLock is not null ? WindowSummons.Listen(dataFolder, log) : null;
        try
        {
            using var host = new DesktopHost(options, scene, output, log, fileLog?.path, summons);
            return host.Loop();
        }
        // Written while everything is still open (a filter runs before any clean-up), then left unhandled.
        catch (Exception e) when (CrashLog.Write(e))
        {
            throw;
        }
    }

    private static volatile bool stopSignalled;

    private static void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        stopSignalled = true;
    }

    // The log made the folder when it could; this also narrows a folder an earlier version left open to others.
    private static void MakeFolderPrivate(string folder, Log log)
    {
        try
        {
            if (!PrivateFiles.CreateFolder(folder)) log.Warning($"data folder: cannot make {folder} the owner's only; its files are");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"data folder: cannot make {folder} private: {LogText.Clause(e.Message)}");
        }
    }

    private static FileLogSink? OpenFileLog(string folder, Log log)
    {
        var clock = new SystemClock();
        try
        {
            var sink = new FileLogSink(Path.Combine(folder, LogFolder.FileName), () => clock.Now);
            log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"log: cannot write to {folder}: {LogText.Clause(e.Message)}; logging to the console only");
            return null;
        }
    }

    /// <summary>Opens the window at the asked size times the display's scale.</summary>
    private void OpenWindow(Task<PixelCanvas[]> icon)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No high-DPI flag: it breaks mouse and scissor coordinates in this Raylib; the scale is applied here instead.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (w, h) = _options.window ?? (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        Raylib.InitWindow(w, h, Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply(icon.GetAwaiter().GetResult());

        var dpi = Raylib.GetWindowScaleDPI();
        float scale = MathF.Max(1f, MathF.Min(dpi.X, dpi.Y));
        if (!float.IsFinite(scale)) scale = 1f;
        float width = w * scale, height = h * scale;
        if (_options.window is null)
        {
            // The default window must fit the screen (with room for the title bar and the task bar).
            int monitor = Raylib.GetCurrentMonitor();
            float room = MathF.Min(Raylib.GetMonitorWidth(monitor) * 0.9f / width, Raylib.GetMonitorHeight(monitor) * 0.85f / height);
            if (room > 0 && room < 1) { width *= room; height *= room; }
        }
        if ((int)width != w || (int)height != h)
        {
            Raylib.SetWindowSize((int)width, (int)height);
            int monitor = Raylib.GetCurrentMonitor();
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + (Raylib.GetMonitorWidth(monitor) - (int)width) / 2,
                                     (int)at.Y + (Raylib.GetMonitorHeight(monitor) - (int)height) / 2);
        }
        // A smaller window asked for on the command line stays possible.
        Raylib.SetWindowMinSize((int)(Math.Min(w, DesktopOptions.MinimumWidth) * scale), (int)(Math.Min(h, DesktopOptions.MinimumHeight) * scale));
        // The window the last run left, unless the command line asked for a size.
        bool restored = _options.window is null && _placement?.Restore() == true;
        if (_options.fullscreen || (restored && _placement!.stored!.Value.fullscreen)) Raylib.ToggleBorderlessWindowed();
        // A measured run paces itself like a normal one: what it measures is the frames a player would get.
        Raylib.SetTargetFPS(60);
        foreach (var line in InputHooks.Install(_options.inputHook)) _log.Info(line);
        var position = Raylib.GetWindowPosition();
        _log.Info($"window: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} pixels at {position.X:0},{position.Y:0}, display scale {scale:0.##}");
    }

    private IAudioDevice OpenAudio()
    {
        if (_options.silent)
        {
            _log.Info("audio: sound off (--silent)");
            return new NullAudioDevice();
        }
        if (!AudioOutputProbe.HasOutput())
        {
            _log.Warning("audio: no sound device found; the game runs silently");
            return new NullAudioDevice();
        }
        var device = RaylibAudioDevice.TryOpen();
        if (device is not null) return device;
        _log.Warning("audio: the sound device could not be opened; the game runs silently");
        return new NullAudioDevice();
    }

    private int Loop()
    {
        int? lastFrame = _options.lastFrame;
        int? benchFrames = _options.benchFrames;
        var timings = benchFrames is { } n ? new FrameTimings(n) : null;
        int frame = 0;
        long tickStart = Stopwatch.GetTimestamp();
        double frameCpuStart = ThreadCpuClock.NowMs();
        bool focused = Raylib.IsWindowFocused();
        bool borrowing = false;
        int crashAtFrame = CrashLog.TestFrame();

        while (!Raylib.WindowShouldClose())
        {
            frame++;
            if (frame == crashAtFrame) throw new InvalidOperationException($"asked to fail at frame {frame} ({CrashLog.TestVariable})");
            bool measuring = timings is not null && frame > BenchWarmupFrames;
            long allocatedBefore = measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long now = Stopwatch.GetTimestamp();
            // Frames that draw nothing end without Raylib's frame timer, so the step's time is measured here.
            float dt = _options.fixedTimeStep ? FixedFrame : (float)Stopwatch.GetElapsedTime(tickStart, now).TotalSeconds;
            tickStart = now;
            var viewport = CanvasViewport.Follow(new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            _engine.canvasSize = viewport.canvasSize;

            if (_summons?.TakeRequest() == true) BringToFront();
            ReadInput(viewport);
            long t0 = Stopwatch.GetTimestamp();
            double c0 = measuring ? ThreadCpuClock.NowMs() : 0;
            _engine.Step(dt);
            ApplyHostRequests();
            long t1 = Stopwatch.GetTimestamp();
            double c1 = measuring ? ThreadCpuClock.NowMs() : 0;

            bool last = lastFrame is { } stop && frame >= stop;
            bool focusNow = Raylib.IsWindowFocused();
            if (focusNow != focused || Raylib.IsWindowResized()) _redraw.Invalidate();
            focused = focusNow;
            // A measured run goes through the gate like any other; a screenshot draws its frame in full.
            bool draw = _redraw.ShouldDraw(_engine, viewport, dt, force: last);
            long t2 = t1;
            double c2 = c1;
            // Showing the kept picture again (the safety draw) paints nothing and does not end a pause.
            if (_pause.Tick(draw && (_redraw.region.whole || _redraw.region.rects.Count > 0))) TidyAtRest();
            if (draw)
            {
                // Only what changed is painted into the kept picture, which is then shown whole.
                _frame.Paint(_engine, _renderer, viewport, _redraw.region);
                Raylib.BeginDrawing();
                _frame.Present();
                t2 = Stopwatch.GetTimestamp();
                c2 = measuring ? ThreadCpuClock.NowMs() : 0;
                if (last && _options.screenshot is { } file && !SaveScreenshot(file))
                {
                    Raylib.EndDrawing();
                    return 1;
                }
                Raylib.EndDrawing();
                if (_frame.AfterSwap())
                {
                    _log.Info(_frame.backBufferKept == true
                        ? $"frame: the window keeps its back buffer through a swap at {_frame.width}x{_frame.height}; frames show only what they painted"
                        : $"frame: the window's back buffer is not kept through a swap at {_frame.width}x{_frame.height}; every frame shows the whole picture");
                    // The check's mark comes off the screen at once.
                    Raylib.BeginDrawing();
                    _frame.Present();
                    Raylib.EndDrawing();
                }
                if (_redraw.framesDrawn == 1) LogFirstFrame();
                // Textures past a frame's painting budget were borrowed from other sizes: the picture is not final
                // though the next walk will look the same, so the next tick draws again until nothing is borrowed.
                int borrowed = _renderer.borrowed;
                if (borrowed > 0)
                {
                    _redraw.Invalidate();
                    if (!borrowing && _log.debugEnabled) _log.Debug($"frame {frame}: {borrowed} textures borrowed from other sizes");
                }
                else if (borrowing && _log.debugEnabled) _log.Debug($"frame {frame}: every texture at its size");
                borrowing = borrowed > 0;
            }
            else
            {
                // Nothing changed on screen: no submit, no swap. Input still arrives and the tick rate holds.
                Raylib.PollInputEvents();
                // A plain sleep: Raylib's own wait spins through the end of every frame, which at rest is most of the cost.
                var left = TimeSpan.FromSeconds(FixedFrame) - Stopwatch.GetElapsedTime(tickStart);
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
            long t3 = Stopwatch.GetTimestamp();

            if (measuring)
            {
                double c3 = ThreadCpuClock.NowMs();
                timings!.Add(new FrameTimings.Tick(c1 - c0, c2 - c1, c3 - frameCpuStart, Ms(t1, t2), GC.GetAllocatedBytesForCurrentThread() - allocatedBefore,
                    draw, draw && !_redraw.region.whole, draw ? _redraw.region.area : 0, t3, ThreadCpuClock.ProcessNowMs()));
                frameCpuStart = c3;
                if (timings.isFull)
                {
                    _output.WriteLine(timings.Report(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
                    _output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"draws: {_renderer.drawCalls} images and texts in the last frame; {_renderer.sprites.textureCount} sprite textures made, {_renderer.sprites.paintedPixels} pixels painted, {_renderer.atlasPages} atlas pages, {_renderer.textureChanges} texture changes"));
                    return 0;
                }
            }
            else if (timings is not null)
            {
                frameCpuStart = ThreadCpuClock.NowMs();
                timings.Start(t3, ThreadCpuClock.ProcessNowMs());
            }
            if (last || _engine.quitRequested || stopSignalled) break;
        }
        _log.Info($"frame: {_redraw.framesDrawn} of {frame} ticks drawn, {_redraw.framesPartial} of them in part, {_frame.framesOverUnder} over the kept picture beneath");
        return 0;
    }

    /// <summary>
    /// Play paused (5 s with next to nothing painted after play): what the screens that went held is handed back,
    /// their glyph atlases, sprite textures and the atlas pages left empty (what stays is packed into as few pages
    /// as it fits), the managed heap compacted and the C heap trimmed. A pause of a few milliseconds while nothing
    /// moves; once per pause.
    /// </summary>
    private void TidyAtRest()
    {
        int atlases = _renderer.fonts.ReleaseUnused();
        int released = _renderer.sprites.ReleaseUnused();
        int pages = _renderer.pages.Compact(_renderer.sprites, _renderer.fonts);
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: the regions the collection frees go back to the system too (a forced one keeps them committed).
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Tessel.Server.Hosting.NativeHeap.Trim();
        if (_log.debugEnabled) _log.Debug(MemoryAtRest.Describe(_renderer, released, atlases, pages));
    }

    /// <summary>How long the player waited for a picture: from the process's start to the first frame on screen.</summary>
    private void LogFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        double seconds = (DateTime.Now - self.StartTime).TotalSeconds;
        _log.Info($"frame: first drawn {seconds:0.000} s after the process started");
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private void ReadInput(in CanvasViewport viewport)
    {
        var mouse = new MouseFrame(
            Raylib.GetMousePosition(),
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.GetMouseWheelMoveV());
        _mouse.Feed(mouse, MouseButtonHook.Take(), MouseButtonHook.isInstalled, viewport, _engine.pointer);

        // Escape (back) and F11 (fullscreen) are the keyboard's defaults in the engine, after the scene's own use of keys.
        if (KeyHook.isInstalled) KeyboardFeed.FeedHeard(KeyHook.Take(), _engine.keyboard);
        else _keys.FeedPolled(_engine.keyboard);
    }

    private void BringToFront()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        _redraw.Invalidate();
        _log.Info("window: brought to the front for a second start");
    }

    private void ApplyHostRequests()
    {
        for (int n = _engine.TakeFullscreenToggles(); n > 0; n--) Raylib.ToggleBorderlessWindowed();
        _engine.fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _placement?.Track(_engine.fullscreen);
    }

    /// <summary>Reads the frame just drawn (before it is shown) and writes it as a PNG.</summary>
    private unsafe bool SaveScreenshot(string file)
    {
        string path = Path.GetFullPath(file);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"screenshot: cannot create the folder for {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        // Not LoadImageFromScreen: it multiplies by the display scale, which this window does not use.
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Raylib picks the format by extension; write a .png name and move it into place.
        string temp = path + ".png.tmp.png";
        bool ok = Raylib.ExportImage(image, temp);
        Raylib.MemFree(pixels);
        if (!ok)
        {
            _log.Error($"screenshot: could not write {path}");
            return false;
        }
        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"screenshot: could not write {path}: {LogText.Clause(e.Message)}");
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* the error above says enough */ }
            return false;
        }
        _log.Info($"screenshot: {path} ({width}x{height})");
        return true;
    }

    public void Dispose()
    {
        try
        {
            _engine.Dispose();
        }
        finally
        {
            _prefs?.Dispose();
            _server?.Dispose();
            _frame.Dispose();
            _renderer.Dispose();
            _audio.Dispose();
            InputHooks.Uninstall();
            if (_windowOpen) _placement?.Flush();
            if (_windowOpen) Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
