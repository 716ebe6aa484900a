namespace Tessel.Testing;

/// <summary>A test that opens the real window under Xvfb; skipped, with the reason, where Xvfb cannot run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbServer.WhyNoWindowCanOpen() is { } reason) Skip = reason;
    }

    /// <summary>A program the test runs beside the window (e.g. "xprop"); the test skips, saying so, without it.</summary>
    public string? Needs
    {
        get => _needs;
        init
        {
            _needs = value;
            if (Skip is null && value is not null && XvfbServer.FindOnPath(value) is null)
                Skip = $"{value} is not installed (build/test.sh installs it)";
        }
    }

    private readonly string? _needs;

    /// <summary>The test needs a machine without a sound card (the silent path); it skips, saying so, on one with.</summary>
    public bool WithoutSoundCard
    {
        get => _withoutSoundCard;
        init
        {
            _withoutSoundCard = value;
            if (Skip is null && value && Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
                Skip = "this machine has a sound card, so the silent path cannot be reached";
        }
    }

    private readonly bool _withoutSoundCard;
}
