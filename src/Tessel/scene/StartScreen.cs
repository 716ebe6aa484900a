using System.Globalization;

namespace Tessel.Scene;

/// <summary>
/// A screen to open first, named on the command line for documentation and testing. Collections and levels are
/// numbered as the player sees them, from 1: "menu", "collections", "levels:C", "game:C:L", "hint:C:L",
/// "complete:C:L" (the level solved, its panel showing), "game-complete", "settings", "quit", "statistics", "online-shop" (the shop panel; online only), "daily", "calendar", "endless", "next-move:C:L" (the level with
/// its next move marked), "daily-board" (today's daily on the board screen), "endless-board:T" (the next board of
/// endless track T: 1 Small, 2 Medium, 3 Large).
/// </summary>
public readonly record struct StartScreen(StartScreenKind kind, int collection = 0, int level = 0)
{
    public static readonly StartScreen Menu = new(StartScreenKind.Menu);

    /// <summary>Reads a start screen name; collection and level come back 0-based. False with a reason otherwise.</summary>
    public static bool TryParse(string? text, out StartScreen screen, out string problem)
    {
        screen = Menu;
        problem = "";
        if (string.IsNullOrWhiteSpace(text)) return true;

        string[] parts = text.Trim().ToLowerInvariant().Split(':');
        (StartScreenKind kind, int numbers) = parts[0] switch
        {
            "menu" => (StartScreenKind.Menu, 0),
            "collections" => (StartScreenKind.Collections, 0),
            "levels" => (StartScreenKind.Levels, 1),
            "game" => (StartScreenKind.Game, 2),
            "hint" => (StartScreenKind.Hint, 2),
            "complete" => (StartScreenKind.LevelComplete, 2),
            "game-complete" => (StartScreenKind.GameComplete, 0),
            "settings" => (StartScreenKind.Settings, 0),
            "quit" => (StartScreenKind.Quit, 0),
            "statistics" => (StartScreenKind.Statistics, 0),
            "online-shop" => (StartScreenKind.Shop, 0),
            "daily" => (StartScreenKind.Daily, 0),
            "calendar" => (StartScreenKind.Calendar, 0),
            "endless" => (StartScreenKind.Endless, 0),
            "next-move" => (StartScreenKind.NextMove, 2),
            "daily-board" => (StartScreenKind.DailyBoard, 0),
            "endless-board" => (StartScreenKind.EndlessBoard, 1),
            _ => (StartScreenKind.Unknown, -1),
        };

        if (kind == StartScreenKind.Unknown)
        {
            problem = $"\"{text}\" is not a screen (menu, collections, levels:C, game:C:L, hint:C:L, complete:C:L, game-complete, settings, quit, statistics, online-shop, daily, calendar, endless, next-move:C:L, daily-board, endless-board:T)";
            return false;
        }

        // "levels" alone lists the first collection.
        if (parts.Length == 1 && kind == StartScreenKind.Levels) parts = ["levels", "1"];
        if (parts.Length != numbers + 1)
        {
            problem = numbers == 0 ? $"\"{parts[0]}\" takes no numbers" : $"\"{parts[0]}\" needs {(numbers == 1 ? "a collection number" : "a collection and a level number, as C:L")}";
            return false;
        }

        var values = new int[2];
        for (int i = 0; i < numbers; i++)
        {
            if (!int.TryParse(parts[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] < 1)
            {
                problem = $"\"{parts[i + 1]}\" is not a number from 1";
                return false;
            }
        }

        screen = new StartScreen(kind, Math.Max(0, values[0] - 1), Math.Max(0, values[1] - 1));
        return true;
    }
}
