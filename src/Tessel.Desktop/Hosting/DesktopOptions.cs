namespace Tessel.Desktop.Hosting;

/// <summary>How the player started the window: the command line's options, parsed.</summary>
internal sealed record DesktopOptions
{
    /// <summary>The default window, in display points (multiplied by the display's scale).</summary>
    public const int DefaultWidth = 450, DefaultHeight = 800;

    /// <summary>
    /// Smallest window the canvas stays usable in, in display points: the canvas keeps its reference rectangle at any
    /// shape, so a short wide window is as usable as a narrow tall one.
    /// </summary>
    public const int MinimumWidth = 270, MinimumHeight = 360;

    /// <summary>Frames a screenshot run waits when no frame count is given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>The window size asked for, or null for the default.</summary>
    public (int width, int height)? window { get; init; }

    public bool fullscreen { get; init; }

    public string? dataDir { get; init; }

    public bool offline { get; init; }

    /// <summary>The protocol settings file of a game server to play against, instead of the embedded one.</summary>
    public string? protocol { get; init; }

    /// <summary>Whether this window plays the game and so needs a game server (the showcase does not).</summary>
    public bool playsGame { get; init; }

    public string? screenshot { get; init; }

    /// <summary>Frames to run before saving the screenshot (or before ending, without one).</summary>
    public int? frames { get; init; }

    /// <summary>Frames to measure; the program prints the median CPU time per frame and ends.</summary>
    public int? benchFrames { get; init; }

    /// <summary>A TrueType file to draw text with instead of the system's sans-serif face.</summary>
    public string? font { get; init; }

    /// <summary>Play without sound even when the machine has a sound device.</summary>
    public bool silent { get; init; }

    /// <summary>Whether the hook that hears every press and release is installed (off: Raylib's once-a-frame states only).</summary>
    public bool inputHook { get; init; } = true;

    /// <summary>The screen the scene opens first, when it knows the name.</summary>
    public string? start { get; init; }

    /// <summary>Plays as if today were this UTC date (tests and screenshots of the daily puzzle).</summary>
    public DateOnly? utcDate { get; init; }

    /// <summary>The frame after which the run ends by itself, or null to run until the window closes.</summary>
    public int? lastFrame => screenshot is not null ? frames ?? DefaultScreenshotFrames : frames;

    /// <summary>Runs that end by themselves step the scene by exactly 1/60 s a frame, so they come out the same each time.</summary>
    public bool fixedTimeStep => lastFrame is not null || benchFrames is not null;
}
