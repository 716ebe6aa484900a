namespace Tessel.Desktop.Tests.Support;

/// <summary>
/// Keys typed at the real window one after another, as fingers type them. Each call returns once the program has
/// handled every key event it sent (its "key:" debug lines, <see cref="TesselRun.DebugLog"/>), so the next key lands
/// in a later frame; a busy machine makes the test slower, never wrong. No fixed pauses.
/// </summary>
public sealed class WindowKeys(XTest input, TesselRun run, TimeSpan wait)
{
    private const string KeyLine = "[debug] key: ", FocusLine = "[debug] focus: ";

    /// <summary>A key pressed and released with modifier keys held around it, sent as one burst.</summary>
    public void Type(int keysym, params int[] modifierKeysyms)
    {
        int before = run.CountLog(KeyLine);
        input.TypeKeysym(keysym, modifierKeysyms);
        // A down and an up for the key and for each modifier held around it.
        run.WaitForLogCount(KeyLine, before + 2 * (1 + modifierKeysyms.Length), wait);
    }

    /// <summary>The control the focus moved to last (its object's name), or null before the first move.</summary>
    public string? focused
    {
        get
        {
            string? last = null;
            foreach (var line in run.stderr.Split('\n'))
                if (line.Contains(FocusLine, StringComparison.Ordinal)) last = line;
            return last?[(last.IndexOf(FocusLine, StringComparison.Ordinal) + FocusLine.Length)..].TrimEnd('\r');
        }
    }

    /// <summary>Waits until the focus is on the control (a new screen moves it at the end of its first frame).</summary>
    public void WaitForFocus(string control)
    {
        var deadline = DateTime.UtcNow + wait;
        while (focused != control)
        {
            Assert.True(DateTime.UtcNow < deadline && !run.hasExited, $"the focus is on {focused ?? "nothing"}, not {control}:\n{run.stderr}");
            Thread.Sleep(20);
        }
    }
}
