/*
 * Checks that the moves PlaySession.NextMove offers lead to a solved board. Each test prepares a
 * level through LevelRecipes, starts a play on a clone of it and plays the offered moves, so the
 * prepared map stays unplayed for comparison. Together they cover the plain walk to the end,
 * planning again after a detour, and planning on nodes that have lost their twin.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class PlaySessionNextMoveTests
{
    private readonly LevelRecipes recipes = new();

    [Theory]
    [InlineData(0, 30)]
    [InlineData(1, 119)]
    [InlineData(2, 119)]
    [InlineData(13, 0)]
    public void Following_the_next_move_solves_the_play_and_shortens_the_plan_by_one(int collection, int level)
    {
        Map prepared = recipes.PrepareLevel(collection, level);
        PlaySession play = new(prepared.Clone());
        int? remaining = play.PlanLength();
        Assert.NotNull(remaining);
        // The scramble sets moves3stars to its own move count plus one, so a plan may not be
        // longer than undoing the scramble.
        Assert.True(remaining <= prepared.moves3stars - 1);

        while (play.NextMove() is { } next)
        {
            Assert.True(play.Play(next).counted);
            // The solving move may leave no plan length, so remaining - 1 stands in for null then;
            // null on an unsolved board fails.
            Assert.Equal(remaining - 1, play.PlanLength() ?? (play.isSolved ? remaining - 1 : null));
            remaining--;
        }

        Assert.True(play.isSolved);
        Assert.Equal(3, play.stars);
    }

    [Fact]
    public void After_a_move_off_the_plan_and_an_undo_it_plans_again_from_the_board()
    {
        Map prepared = recipes.PrepareLevel(2, 40);
        PlaySession play = new(prepared.Clone());
        Move planned = play.NextMove()!.Value;
        Move other = play.map.nodesList.Select(n => Move.Turn(n.x, n.y)).First(m => m != planned && m.IsLegal(play.map));
        play.Play(other);
        play.Undo();
        Assert.Equal(planned, play.NextMove());
    }

    [Fact]
    public void A_board_rebuilt_without_its_twins_still_gets_a_plan_to_a_solved_board()
    {
        Map prepared = recipes.PrepareLevel(1, 50);
        Map rebuilt = prepared.Clone();
        foreach (Node node in rebuilt.nodesList) node.twin = null;
        PlaySession play = new(rebuilt);
        // The guard ends the loop after 200 moves, so a planner that goes in circles fails the
        // last assertion instead of hanging.
        for (int guard = 0; play.NextMove() is { } next && guard < 200; guard++) play.Play(next);
        Assert.True(play.isSolved);
    }
}
