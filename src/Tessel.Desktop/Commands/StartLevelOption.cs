using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tessel.Desktop.Commands;

/// <summary>
/// <c>--start-level C:L</c>: open the game on a level, numbered as the player sees them (collection 1 is Easy,
/// level 1 its first). It names the scene's start screen "game:C:L"; the scene checks that the level exists.
/// </summary>
internal static class StartLevelOption
{
    public static Option<string?> Create()
    {
        var option = new Option<string?>("--start-level")
        {
            Description = "Open the game on a level: COLLECTION:LEVEL, both from 1 (3:81 is level 81 of Hard).",
            HelpName = "C:L",
        };
        option.Validators.Add(result =>
        {
            var text = result.GetValueOrDefault<string?>();
            if (text is not null && !TryParse(text, out _, out _))
            {
                result.AddError($"--start-level takes COLLECTION:LEVEL, both from 1, for example 3:81 (got \"{text}\")");
            }
        });
        return option;
    }

    public static bool TryParse(string text, out int collection, out int level)
    {
        collection = level = 0;
        var parts = text.Split(':');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out collection) && collection >= 1
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1;
    }

    /// <summary>The start screen to ask the scene for: the level's when one is given, else the screen named.</summary>
    public static string? StartScreen(string? start, string? startLevel) =>
        startLevel is not null && TryParse(startLevel, out int c, out int l)
            ? string.Create(CultureInfo.InvariantCulture, $"game:{c}:{l}")
            : start;
}
