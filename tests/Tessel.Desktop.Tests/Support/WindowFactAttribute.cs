namespace Tessel.Desktop.Tests.Support;

/// <summary>A test that opens the real window under Xvfb; skipped, with the reason, where Xvfb cannot run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowSupport.MissingReason() is { } reason) Skip = reason;
    }
}
