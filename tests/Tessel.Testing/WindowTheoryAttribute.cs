namespace Tessel.Testing;

/// <summary>A table of window tests under Xvfb; skipped, with the reason, where Xvfb cannot run.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (XvfbServer.WhyNoWindowCanOpen() is { } reason) Skip = reason;
    }
}
