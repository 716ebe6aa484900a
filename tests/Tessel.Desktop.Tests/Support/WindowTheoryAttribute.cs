namespace Tessel.Desktop.Tests.Support;

/// <summary>A table of window tests under Xvfb; skipped, with the reason, where Xvfb cannot run.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowSupport.MissingReason() is { } reason) Skip = reason;
    }
}
