namespace Tessel.Testing;

/// <summary>A test of Unix behaviour (file modes, paths, the browser opener): skipped, saying so, on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes and paths do not apply on Windows";
    }
}
