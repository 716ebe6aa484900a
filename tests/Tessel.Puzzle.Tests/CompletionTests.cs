/*
 * Pins down when Map.CheckLevelCompleted calls a board solved, and how StarRating turns a move
 * count into stars. Boards are built by hand with Boards.Place, which puts a node in both the grid
 * and the list and leaves unnamed sides at -1. A board is solved when each linked side meets a
 * side with the same count on the neighbouring cell; the solved arrangement need not be reached in
 * one particular way.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class CompletionTests
{
    [Fact]
    public void A_map_without_nodes_is_solved() => Assert.True(new Map().CheckLevelCompleted());

    /// <summary>
    /// Columns and rows run from 0 to 4 with row 0 at the top. Four cases point off the board,
    /// where a careless lookup would leave the grid; the last points at an empty cell inside it.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1, -1, -1, -1)] // top side in row 0
    [InlineData(4, 2, -1, 1, -1, -1)] // right side in column 4
    [InlineData(2, 4, -1, -1, 1, -1)] // bottom side in row 4
    [InlineData(0, 2, -1, -1, -1, 1)] // left side in column 0
    [InlineData(2, 2, 3, -1, -1, -1)] // linked side facing an empty cell
    public void A_linked_side_with_nothing_to_meet_is_unsolved(int x, int y, int top, int right, int bottom, int left)
    {
        Map map = new();
        Boards.Place(map, x, y, top, right, bottom, left);
        Assert.False(map.CheckLevelCompleted());
    }

    /// <summary>
    /// Both -1 and 0 mean no links, so they match each other in either order, while 2 against 3
    /// fails though both sides are linked.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(3, 1, false)]
    [InlineData(-1, 0, true)]
    [InlineData(0, -1, true)]
    public void Facing_sides_must_carry_the_same_count(int left, int right, bool solved)
    {
        Map map = new();
        // The two nodes have different types because matching depends on the counts alone.
        Boards.Place(map, 1, 3, right: left, type: NodeType.Moveable);
        Boards.Place(map, 2, 3, left: right, type: NodeType.Rotatable);
        Assert.Equal(solved, map.CheckLevelCompleted());
    }

    [Fact]
    public void Unlinked_side_facing_a_linked_one_fails_from_the_neighbours_side_whatever_the_list_order()
    {
        // The upper node has no bottom links; the lower one's top link finds no match.
        Map upperFirst = new();
        Boards.Place(upperFirst, 3, 1);
        Boards.Place(upperFirst, 3, 2, top: 2);
        Map lowerFirst = new();
        Boards.Place(lowerFirst, 3, 2, top: 2);
        Boards.Place(lowerFirst, 3, 1);

        // One order visits the unlinked node first and the other the linked one; the answer must
        // not hang on which comes first.
        Assert.False(upperFirst.CheckLevelCompleted());
        Assert.False(lowerFirst.CheckLevelCompleted());
    }

    [Fact]
    public void Every_side_of_a_node_is_checked()
    {
        // A cross: the centre links to all four neighbours; breaking any one arm unsolves the board.
        for (int arm = 0; arm < 4; arm++)
        {
            Map map = new();
            // The centre carries 1, 2, 3, 1 for top, right, bottom and left. Each pass gives one
            // neighbour a wrong count: for arm 2 the lower node offers 1 against the centre's 3.
            Boards.Place(map, 2, 2, 1, 2, 3, 1);
            Boards.Place(map, 2, 1, bottom: arm == 0 ? 2 : 1);
            Boards.Place(map, 3, 2, left: arm == 1 ? 3 : 2);
            Boards.Place(map, 2, 3, top: arm == 2 ? 1 : 3);
            Boards.Place(map, 1, 2, right: arm == 3 ? 3 : 1);
            Assert.False(map.CheckLevelCompleted());
        }

        // The same cross with all arms right must pass, which shows the failures above came from
        // the broken arm.
        Map whole = new();
        Boards.Place(whole, 2, 2, 1, 2, 3, 1);
        Boards.Place(whole, 2, 1, bottom: 1);
        Boards.Place(whole, 3, 2, left: 2);
        Boards.Place(whole, 2, 3, top: 3);
        Boards.Place(whole, 1, 2, right: 1);
        Assert.True(whole.CheckLevelCompleted());
    }

    [Fact]
    public void A_scrambled_board_can_be_solved_by_another_arrangement()
    {
        // A lone node with four equal sides, only turned, still matches everything.
        Map map = Boards.Named("round");
        Boards.Place(map, 2, 2);
        Boards.Place(map, 2, 1, bottom: 2);
        Boards.Place(map, 2, 3, top: 2);
        map.nodesList[0].linksTop = map.nodesList[0].linksBottom = 2;
        map.nodesList[0].linksLeft = map.nodesList[0].linksRight = -1;
        Boards.SnapshotSolution(map);
        // Top and bottom both hold 2 and the other two sides -1, so a half turn swaps equal values
        // and the neighbours still meet 2 on each side.
        map.nodesList[0].Rotate();
        map.nodesList[0].Rotate();
        Assert.True(map.CheckLevelCompleted());
    }

    /// <summary>
    /// Both thresholds are inclusive: with 4 and 9, move 4 still earns three stars, 5 to 9 earn
    /// two, and 10 earns one. One star is the least, however many moves are made.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 9, 3)]
    [InlineData(4, 4, 9, 3)]
    [InlineData(5, 4, 9, 2)]
    [InlineData(9, 4, 9, 2)]
    [InlineData(10, 4, 9, 1)]
    [InlineData(6, 6, 11, 3)]
    [InlineData(7, 6, 11, 2)]
    [InlineData(11, 6, 11, 2)]
    [InlineData(12, 6, 11, 1)]
    [InlineData(1000, 1, 6, 1)]
    public void Star_rating_by_moves(int moves, int moves3stars, int moves2stars, int stars) =>
        Assert.Equal(stars, StarRating.Rate(moves, moves3stars, moves2stars));
}
