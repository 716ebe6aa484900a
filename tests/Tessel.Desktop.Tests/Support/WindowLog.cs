using System.Globalization;
using System.Text.RegularExpressions;

namespace Tessel.Desktop.Tests.Support;

/// <summary>What the program's log says of its window.</summary>
internal static partial class WindowLog
{
    /// <summary>The window's position on the screen, from the "window: ... at X,Y" line.</summary>
    public static (int x, int y) Position(string line)
    {
        var m = PositionPattern().Match(line);
        Assert.True(m.Success, line);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"at (-?\d+),(-?\d+)")]
    private static partial Regex PositionPattern();
}
