namespace Tessel.Platform.Hosting;

/// <summary>What the player asked for when starting the program, for the scene to read at start-up.</summary>
public sealed record LaunchOptions
{
    /// <summary>Play without a game server: nothing is sent, and the online pieces stay hidden.</summary>
    public bool offline { get; init; }

    /// <summary>The game server's base address when one is connected, else null.</summary>
    public string? serverAddress { get; init; }

    /// <summary>
    /// What stays the same about the server from one run to the next, for what the device keeps about it (the
    /// embedded server listens on a new port every run); the address when not given.
    /// </summary>
    public string? serverName { get; init; }

    /// <summary>The screen to open first (for example "levels"), or null for the usual start; the scene decides what names it knows.</summary>
    public string? startScreen { get; init; }

    /// <summary>Frames the host runs before it saves a screenshot and ends, or null for a normal run.</summary>
    public int? screenshotFrame { get; init; }
}
