/*
 * Checks the text form of a recorded play: what PlaySteps.TryParse accepts, and that a list
 * written by Format and read back replays to the same result. The replay test collects a PlayStep
 * from each PlayResult, then runs the parsed steps on a fresh play of the same board and on one of
 * another board.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class PlayStepsTests
{
    private readonly LevelRecipes recipes = new();

    /// <summary>
    /// A t takes two coordinate digits, a d takes four, and u and r stand alone. Steps are parted
    /// by exactly one space, and letters are lower case. In t15 the 5 is refused because
    /// coordinates end at 4. The empty text is a valid list of no steps.
    /// </summary>
    [Theory]
    [InlineData("", true, 0)]
    [InlineData("t12", true, 1)]
    [InlineData("d1034 u r t44", true, 4)]
    [InlineData("t5", false, 0)]
    [InlineData("t15", false, 0)]
    [InlineData("d103", false, 0)]
    [InlineData("t12  u", false, 0)]
    [InlineData(" t12", false, 0)]
    [InlineData("x", false, 0)]
    [InlineData("U", false, 0)]
    [InlineData("t12\0", false, 0)]
    public void Parsing_takes_exactly_the_step_language(string text, bool valid, int count)
    {
        Assert.Equal(valid, PlaySteps.TryParse(text, 1000, out List<PlayStep> steps));
        if (valid) Assert.Equal(count, steps.Count);
    }

    [Fact]
    public void More_steps_than_allowed_are_refused()
    {
        // The limit is inclusive: 1001 steps fail and 1000 pass.
        string text = string.Join(' ', Enumerable.Repeat("u", 1001));
        Assert.False(PlaySteps.TryParse(text, 1000, out _));
        Assert.True(PlaySteps.TryParse(string.Join(' ', Enumerable.Repeat("u", 1000)), 1000, out _));
    }

    [Fact]
    public void A_recorded_play_replays_to_the_same_count_and_verdict()
    {
        Map prepared = recipes.PrepareLevel(BoardNames.DailyCollection, 3);
        PlaySession play = new(prepared.Clone());
        List<PlayStep> recorded = [];
        // The planner needs each node of the played clone paired with its solution node, and the
        // pairs stay usable for all later plans of this play.
        Dictionary<Node, Node> twins = NextMovePlanner.PairWithSolution(prepared, play.map);

        // A detour with an undo and a redo, then the planned way to the end.
        IReadOnlyList<Move> plan = NextMovePlanner.Plan(play.map, twins)!;
        recorded.Add(PlayStep.Of(play.Play(plan[0])));
        recorded.Add(PlayStep.Of(play.Undo()));
        recorded.Add(PlayStep.Of(play.Redo()));
        while (!play.isSolved)
        {
            recorded.Add(PlayStep.Of(play.Play(NextMovePlanner.Plan(play.map, twins)![0])));
        }

        string text = PlaySteps.Format(recorded);
        Assert.True(PlaySteps.TryParse(text, 1000, out List<PlayStep> read));
        PlayResult? replayed = PlaySteps.Replay(new PlaySession(recipes.PrepareLevel(BoardNames.DailyCollection, 3).Clone()), read);
        Assert.NotNull(replayed);
        Assert.True(replayed.Value.solved);
        // The undo and the redo count as moves, so the totals agree only if the replay repeats the
        // detour too.
        Assert.Equal(play.moves, replayed.Value.moves);

        // On another day's board the same list is refused or leaves it unsolved.
        PlayResult? elsewhere = PlaySteps.Replay(new PlaySession(recipes.PrepareLevel(BoardNames.DailyCollection, 4).Clone()), read);
        Assert.False(elsewhere is { solved: true });
    }
}
