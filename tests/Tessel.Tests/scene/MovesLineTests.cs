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
        player.board.playerMoves = moves;
        player.host.Step();

        var row = player.host.Find("Canvas/Game/Moves");
        var drawn = player.Look().items.Where(d => d.source is Component c && c.gameObject.transform.parent == row.transform)
            .OrderBy(d => d.bounds.xMin).ToList();
        Assert.Equal(10, drawn.Count);
        Assert.Contains(drawn, d => d.text == $"Moves {moves}");

        foreach (var text in drawn.Where(d => d.kind == DrawKind.Text))
        {
            float needed = RecordingRenderer.EstimateText(text.text!, text.fontSize, null, text.bold).X;
            Assert.True(text.bounds.width >= needed, $"\"{text.text}\" is {text.bounds.width} wide but needs {needed}");
        }

        // Stars of one threshold touch; every other pair of neighbours is apart, by one of two gaps only.
        var gaps = new List<float>();
        for (int i = 1; i < drawn.Count; i++)
        {
            float gap = drawn[i].bounds.xMin - drawn[i - 1].bounds.xMax;
            Assert.True(gap >= -0.01f, $"\"{drawn[i - 1].text ?? drawn[i - 1].spriteName}\" overlaps the next piece");
            gaps.Add(MathF.Round(gap, 2));
        }
        Assert.Equal(3, gaps.Distinct().Count());

        float centre = (drawn[0].bounds.xMin + drawn[^1].bounds.xMax) / 2;
        Assert.Equal(player.host.Find("Canvas").transform.worldBounds.center.X, centre, 1f);
    }
}
