/*
 * Checks which font files the locator picks: the shipped regular and bold pair by default, or a
 * font named by the caller. The shipped files are also parsed, to show they hold the characters
 * needed.
 */
using Tessel.Platform.Typography;

namespace Tessel.Platform.Tests.Typography;

public sealed class FontLocatorTests
{
    // The fonts that ship reach every program's folder, and are taken before anything the system has.
    [Fact]
    public void The_shipped_faces_come_first_and_are_real_fonts_with_their_licence()
    {
        var selection = FontLocator.Locate();

        Assert.Null(selection.problem);
        Assert.Equal(Path.Combine(FontLocator.ShippedFolder, "DejaVuSans.ttf"), selection.regular);
        Assert.Equal(Path.Combine(FontLocator.ShippedFolder, "DejaVuSans-Bold.ttf"), selection.bold);
        foreach (var face in new[] { selection.regular!, selection.bold! })
        {
            var info = TrueTypeInfo.Load(face);
            // One plain letter, one accented letter and one symbol stand for the ranges the
            // interface needs.
            Assert.True(info.Has('A') && info.Has('é') && info.Has('★'), $"{face} lacks characters the game shows");
        }
        Assert.Contains("Bitstream Vera", File.ReadAllText(Path.Combine(FontLocator.ShippedFolder, "DejaVu-LICENSE.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_font_given_on_the_command_line_wins_over_the_shipped_one()
    {
        var given = Path.Combine(FontLocator.ShippedFolder, "DejaVuSans-Bold.ttf");
        var selection = FontLocator.Locate(given);
        Assert.Equal(given, selection.regular);
        // A given font brings no bold partner, and the shipped bold is not paired with it.
        Assert.Null(selection.bold);
    }
}
