namespace Tessel.Testing;

/// <summary>A table of Unix behaviour: skipped, saying so, on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes and paths do not apply on Windows";
    }
}
