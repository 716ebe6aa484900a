namespace Tessel.Platform.Hosting;

/// <summary>What the player asked for when starting the program, for the scene to read at start-up.</summary>
public sealed record LaunchOptions
{
    /// <summary>The screen to open first (for example "levels"), or null for the usual start; the scene decides what names it knows.</summary>
    public string? startScreen { get; init; }

    /// <summary>Frames the host runs before it saves a screenshot and ends, or null for a normal run.</summary>
    public int? screenshotFrame { get; init; }
}
