/*
 * Checks how StartScreen.TryParse reads a screen name followed by optional numbers after colons.
 * The numbers are written from one and kept from zero, so "game:3:81" gives collection 2 and level
 * 80. Null reads as the menu, and a number that isn't given stays 0.
 */
using Tessel.Scene;

namespace Tessel.Tests.Scene;

public class StartScreenTests
{
    [Theory]
    [InlineData(null, StartScreenKind.Menu, 0, 0)]
    [InlineData("menu", StartScreenKind.Menu, 0, 0)]
    [InlineData("Collections", StartScreenKind.Collections, 0, 0)]
    [InlineData("levels", StartScreenKind.Levels, 0, 0)]
    [InlineData("levels:3", StartScreenKind.Levels, 2, 0)]
    [InlineData("game:3:81", StartScreenKind.Game, 2, 80)]
    [InlineData("hint:1:2", StartScreenKind.Hint, 0, 1)]
    [InlineData("complete:1:60", StartScreenKind.LevelComplete, 0, 59)]
    [InlineData("game-complete", StartScreenKind.GameComplete, 0, 0)]
    [InlineData("daily-board", StartScreenKind.DailyBoard, 0, 0)]
    [InlineData("endless-board:3", StartScreenKind.EndlessBoard, 2, 0)]
    public void Names_are_read_with_numbers_from_one(string? text, StartScreenKind kind, int collection, int level)
    {
        Assert.True(StartScreen.TryParse(text, out var screen, out _));
        Assert.Equal(new StartScreen(kind, collection, level), screen);
    }

    /// <summary>
    /// The rows fail in turn on an unknown name, a missing level, a zero, a non-number, a number
    /// the menu doesn't take and a missing required number.
    /// </summary>
    [Theory]
    [InlineData("shop")]
    [InlineData("game:3")]
    [InlineData("game:0:1")]
    [InlineData("levels:x")]
    [InlineData("menu:2")]
    [InlineData("endless-board")]
    public void Unknown_or_malformed_names_are_refused_with_a_reason(string text)
    {
        Assert.False(StartScreen.TryParse(text, out var screen, out string problem));
        Assert.Equal(StartScreen.Menu, screen);
        Assert.NotEmpty(problem);
    }
}
