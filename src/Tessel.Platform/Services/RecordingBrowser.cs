namespace Tessel.Platform.Services;

/// <summary>A browser stand-in for headless runs and tests: remembers the addresses it was asked to open.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<Uri> _opened = [];

    public IReadOnlyList<Uri> opened => _opened;

    /// <summary>What <see cref="Open"/> answers.</summary>
    public bool result { get; set; } = true;

    public bool Open(Uri address)
    {
        _opened.Add(address);
        return result;
    }
}
