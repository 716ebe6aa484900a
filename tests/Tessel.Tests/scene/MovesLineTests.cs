/*
 * Checks the game screen's row with the move count and the star limits by measuring what is drawn.
 * Both tests open the first Easy level through the menus and set the move count with ResumeLevel,
 * so no moves have to be played. A host step follows before the frame is read.
 */
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

public class MovesLineTests : SceneTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(123)]
    public void The_moves_line_fits_its_texts_keeps_even_gaps_and_stays_centred(int moves)
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        player.board.ResumeLevel(player.board.level, moves);
        player.host.Step();

        var row = player.host.Find("Canvas/Game/Moves");
        // Sorted from left to right, so neighbours in the list are neighbours on the screen; the
        // gap loop and the centre check both rely on that.
        var drawn = player.Look().items.Where(d => d.source is Component c && c.gameObject.transform.parent == row.transform)
            .OrderBy(d => d.bounds.xMin).ToList();
        Assert.Equal(10, drawn.Count);
        Assert.Contains(drawn, d => d.text == $"Moves {moves}");

        foreach (var text in drawn.Where(d => d.kind == DrawKind.Text))
        {
            // With null for the wrap width the text is measured unbroken, which is the room it
            // needs on one line.
            float needed = player.host.engine.textMeasurer.MeasureText(text.text!, text.fontSize, null, text.bold).X;
            Assert.True(text.bounds.width >= needed, $"\"{text.text}\" is {text.bounds.width} wide but needs {needed}");
        }

        // Stars of one threshold touch; every other pair of neighbours is apart, by one of two gaps only.
        var gaps = new List<float>();
        for (int i = 1; i < drawn.Count; i++)
        {
            float gap = drawn[i].bounds.xMin - drawn[i - 1].bounds.xMax;
            Assert.True(gap >= -0.01f, $"\"{drawn[i - 1].text ?? drawn[i - 1].spriteName}\" overlaps the next piece");
            // Rounding to hundredths keeps float noise from turning equal gaps into different
            // values when they are counted below.
            gaps.Add(MathF.Round(gap, 2));
        }
        Assert.Equal(3, gaps.Distinct().Count());

        float centre = (drawn[0].bounds.xMin + drawn[^1].bounds.xMax) / 2;
        Assert.Equal(player.host.Find("Canvas").transform.worldBounds.center.X, centre, 1f);
    }

    [Fact]
    public void A_threshold_dims_once_its_stars_are_out_of_reach_and_the_title_names_the_collection()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        Assert.True(player.Sees("Easy") && player.Sees("Level 1"));
        var title = player.Look().texts.Where(t => t.isVisible && t.source is Component c && c.gameObject.transform.parent == player.host.Find("Canvas/Game/TitleRow").transform)
            .OrderBy(t => t.bounds.xMin).Select(t => t.text).ToList();
        Assert.Equal(["Easy", "·", "Level 1"], title);

        int three = player.board.level.moves3stars, two = player.board.level.moves2stars;
        // Renders a new frame on each call, so it reads the state after the latest step. Single
        // fails if the named piece is missing or drawn twice.
        float Alpha(string piece) => player.Look().items.Single(d => d.source is Component c && c.gameObject.name == piece).color.a;
        // A limit is lost when the count reaches it, not one later: at moves3stars - 1 nothing is
        // dim, at moves3stars the three-star pieces are, and from moves2stars on both are.
        foreach (var (moves, threeOut, twoOut) in new[] { (0, false, false), (three - 1, false, false), (three, true, false), (two, true, true), (two + 4, true, true) })
        {
            player.board.ResumeLevel(player.board.level, moves);
            player.host.Step();
            Assert.Equal(threeOut, Alpha("ThreeLimit") < 0.5f);
            Assert.Equal(threeOut, Alpha("Three1") < 0.5f);
            Assert.Equal(twoOut, Alpha("TwoLimit") < 0.5f);
            Assert.Equal(twoOut, Alpha("Two2") < 0.5f);
        }
    }
}
