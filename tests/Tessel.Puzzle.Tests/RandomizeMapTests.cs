/*
 * Checks how Map.RandomizeMap gives types to nodes, scrambles them and sets the star thresholds.
 * Many tests seed a second Random with Map.SeedFor and repeat the expected draws by hand, so the
 * number and order of draws are part of what is tested, not only the resulting board. Others check
 * properties over many levels, or that a refused call leaves the map and its sequence alone. The
 * helpers at the end model a mover's tries and a quarter turn independently of the map.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class RandomizeMapTests
{
    [Fact]
    public void Type_assignment_counts_rejected_draws_and_types_the_solution_twin()
    {
        // Three nodes, the middle one already typed: a draw that lands on it is rejected but still consumed.
        Map map = Boards.Named("types");
        Boards.Place(map, 0, 0);
        Boards.Place(map, 2, 2, type: NodeType.Rotatable);
        Boards.Place(map, 4, 4);
        Boards.SnapshotSolution(map);
        NodeType[] allowed = [NodeType.MoveHorizontal, NodeType.MoveVertical, NodeType.Static];
        // Must have the same name and numbers as the map, or the two sequences differ from the
        // first draw.
        Random reference = new(Map.SeedFor("types", 0, 0));
        NodeType[] expected = [NodeType.Static, NodeType.Rotatable, NodeType.Static];
        // Each change draws node indexes until one is Static, then draws its type. If that type is
        // Static again, the node stays open to the next change.
        for (int change = 0; change < 2; change++)
        {
            int picked;
            do
            {
                picked = reference.Next(3);
            }
            while (expected[picked] != NodeType.Static);

            expected[picked] = allowed[reference.Next(allowed.Length)];
        }

        map.RandomizeMap(2, allowed);

        Assert.Equal(expected, map.nodesList.Select(n => n.nodeType));
        // The solution nodes must get the same types, although only the board's nodes are
        // scrambled.
        Assert.Equal(expected, map.solution.Select(n => n.nodeType));
    }

    [Fact]
    public void Scramble_goes_by_type_value_then_list_order_turning_before_moving()
    {
        // List order is the reverse of type order, so a scramble in list order would draw differently.
        Map map = Boards.Named("scramble order");
        Node anywhere = Boards.Place(map, 2, 2, top: 1, type: NodeType.MoveableRotatable);
        Node free = Boards.Place(map, 0, 4, type: NodeType.Moveable);
        Node column = Boards.Place(map, 1, 0, type: NodeType.MoveVertical);
        Node row = Boards.Place(map, 0, 0, type: NodeType.MoveHorizontal);
        Node turner = Boards.Place(map, 4, 4, top: 1, right: 2, bottom: 3, type: NodeType.Rotatable);
        Boards.SnapshotSolution(map);

        Random reference = new(Map.SeedFor("scramble order", 0, 0));
        // Cells in use, kept up to date by Move, since a later mover may land on a cell an earlier
        // one has left.
        bool[,] taken = new bool[5, 5];
        taken[2, 2] = taken[0, 4] = taken[1, 0] = taken[0, 0] = taken[4, 4] = true;
        int moves = 0;

        // A turner gets 1 to 3 quarter turns. Taps turn one way only, so the way back takes 4
        // minus that number: 1 turn costs 3 taps.
        int turnerTurns = reference.Next(3) + 1;
        moves += 4 - turnerTurns;
        (int, int) rowCell = Move(reference, taken, (0, 0), horizontal: true, vertical: false, ref moves);
        (int, int) columnCell = Move(reference, taken, (1, 0), horizontal: false, vertical: true, ref moves);
        (int, int) freeCell = Move(reference, taken, (0, 4), horizontal: true, vertical: true, ref moves);
        // A node that both turns and moves draws its turns first and its cell second; swapping the
        // two would shift the draws.
        int anywhereTurns = reference.Next(3) + 1;
        moves += 4 - anywhereTurns;
        (int, int) anywhereCell = Move(reference, taken, (2, 2), horizontal: true, vertical: true, ref moves);

        // With 0 changes no type is drawn, so the sequence starts with the scramble and the types
        // placed above stay.
        map.RandomizeMap(0, [NodeType.Rotatable]);

        Assert.Equal(rowCell, (row.x, row.y));
        Assert.Equal(columnCell, (column.x, column.y));
        Assert.Equal(freeCell, (free.x, free.y));
        Assert.Equal(anywhereCell, (anywhere.x, anywhere.y));
        Assert.Equal(Turned((1, 2, 3, -1), turnerTurns), Boards.Links(turner));
        Assert.Equal(Turned((1, -1, -1, -1), anywhereTurns), Boards.Links(anywhere));
        // The 3 star limit is the scramble's move count plus 1, and the 2 star limit lies 5 above
        // that.
        Assert.Equal((moves + 1, moves + 6), (map.moves3stars, map.moves2stars));
        Boards.AssertInvariants(map);
    }

    /// <summary>
    /// All nodes are Static here, so the scramble finds nothing to turn or move. Its count of 0
    /// gives the thresholds 0 + 1 and 0 + 6.
    /// </summary>
    [Fact]
    public void No_changes_leaves_the_board_solved_in_place_with_thresholds_one_and_six()
    {
        Map map = Boards.Named("Level 9", 4, 8);
        map.GenerateRandom(8);
        string generated = Nodes(map);

        map.RandomizeMap(0, [NodeType.Moveable]);

        Assert.Equal(generated, Nodes(map));
        Assert.All(map.nodesList, n => Assert.Equal(NodeType.Static, n.nodeType));
        Assert.Equal((1, 6), (map.moves3stars, map.moves2stars));
        Assert.True(map.CheckLevelCompleted());
    }

    [Fact]
    public void Too_many_changes_fails_and_leaves_the_map_and_its_draws_as_they_were()
    {
        Map map = Boards.Named("Level 3", 0, 2);
        map.GenerateRandom(4);
        string before = LevelExport.ToJsonLine(map);

        // The board has 4 nodes, so 5 changes can't be met, and the call must refuse them before
        // it draws or changes anything.
        ArgumentException error = Assert.Throws<ArgumentException>(() => map.RandomizeMap(5, [NodeType.Rotatable]));

        Assert.Equal("Invalid number of changes requested", error.Message);
        Assert.Equal(before, LevelExport.ToJsonLine(map));

        // Nothing was drawn either: the scramble that follows is the one a map without the failed call gets.
        Map twin = Boards.Named("Level 3", 0, 2);
        twin.GenerateRandom(4);
        twin.RandomizeMap(4, [NodeType.Rotatable, NodeType.Moveable]);
        map.RandomizeMap(4, [NodeType.Rotatable, NodeType.Moveable]);
        // Had the failed call used even one draw, the two sequences would be out of step here.
        Assert.Equal(LevelExport.ToJsonLine(twin), LevelExport.ToJsonLine(map));
    }

    [Fact]
    public void A_board_that_lacks_static_nodes_for_the_changes_fails_instead_of_searching_forever()
    {
        Map map = Boards.Named("typed");
        Boards.Place(map, 0, 0, type: NodeType.Rotatable);
        Boards.Place(map, 1, 0);
        Boards.SnapshotSolution(map);
        string before = LevelExport.ToJsonLine(map);

        // Two changes fit the number of nodes, but only one node is Static. After the first change
        // a draw for another Static node could not succeed, so the check has to count Static
        // nodes.
        ArgumentException error = Assert.Throws<ArgumentException>(() => map.RandomizeMap(2, [NodeType.Moveable]));

        Assert.Equal("Invalid number of changes requested", error.Message);
        Assert.Equal(before, LevelExport.ToJsonLine(map));
    }

    [Fact]
    public void Changes_without_allowed_types_are_refused()
    {
        Map map = Boards.Named("empty list");
        map.GenerateRandom(3);
        Assert.Throws<ArgumentException>(() => map.RandomizeMap(1, []));
    }

    /// <summary>
    /// The allowed list lacks Static, so each change uses up one Static node, and 10 changes on 10
    /// nodes must reach them all.
    /// </summary>
    [Fact]
    public void Every_node_gets_a_listed_type_when_changes_equal_nodes()
    {
        NodeType[] allowed = [NodeType.MoveVertical, NodeType.MoveableRotatable];
        for (int level = 0; level < 30; level++)
        {
            Map map = Boards.Named("all typed", 9, level);
            map.GenerateRandom(10);
            map.RandomizeMap(10, allowed);
            Assert.All(map.nodesList, n => Assert.Contains(n.nodeType, allowed));
            Assert.Equal(map.nodesList.Select(n => n.nodeType), map.solution.Select(n => n.nodeType));
            Boards.AssertInvariants(map);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_twin_takes_the_type_of_the_node_in_its_cell_whatever_the_order_of_the_solution(bool reversed)
    {
        // A board put together by hand: its solution need not list the twins in the node list's order.
        Map map = Boards.Named("twins", 4, 7);
        Boards.Place(map, 0, 0, right: 1);
        Boards.Place(map, 1, 0, left: 1, bottom: 2);
        Boards.Place(map, 1, 1, top: 2, right: 3);
        Boards.Place(map, 2, 1, left: 3);
        Boards.SnapshotSolution(map);
        if (reversed)
        {
            map.solution.Reverse();
        }
        // The cells are noted before the scramble, because a node may be dragged away while its
        // twin stays in the starting cell.
        var cells = map.nodesList.Select(n => (n.x, n.y)).ToList();

        map.RandomizeMap(4, [NodeType.Rotatable, NodeType.MoveHorizontal]);

        for (int i = 0; i < cells.Count; i++)
        {
            // Looks the twin up by cell, since its index in the reversed solution is not that of
            // the node.
            Node twin = map.solution.Single(t => (t.x, t.y) == cells[i]);
            Assert.Equal(map.nodesList[i].nodeType, twin.nodeType);
            Assert.NotEqual(NodeType.Static, twin.nodeType);
        }
    }

    [Fact]
    public void A_change_may_leave_a_node_static_and_that_node_can_be_taken_again()
    {
        // With Static the only allowed type every change hits a Static node and leaves it so: all changes succeed.
        Map map = Boards.Named("stays static");
        map.GenerateRandom(3);
        map.RandomizeMap(3, [NodeType.Static]);
        Assert.All(map.nodesList, n => Assert.Equal(NodeType.Static, n.nodeType));
        Assert.Equal((1, 6), (map.moves3stars, map.moves2stars));
    }

    [Fact]
    public void Turned_nodes_end_one_to_three_quarter_turns_away_and_count_the_taps_back()
    {
        for (int level = 0; level < 60; level++)
        {
            Map map = Boards.Named("turns", 3, level);
            map.GenerateRandom(2);
            map.RandomizeMap(1, [NodeType.Rotatable]);

            Node turned = Assert.Single(map.nodesList, n => n.nodeType == NodeType.Rotatable);
            // Taking 1 off the threshold gives back the scramble's move count, here the taps of
            // the single turner.
            int taps = map.moves3stars - 1;
            Assert.InRange(taps, 1, 3);
            Node twin = map.solution[map.nodesList.IndexOf(turned)];
            Assert.Equal((twin.x, twin.y), (turned.x, turned.y));
            // Tapping the scrambled node that many times must give the twin's links, which shows
            // that the threshold counts the way back and not the turns made.
            Assert.Equal(Boards.Links(twin), Turned(Boards.Links(turned), taps));
            Assert.Equal(map.moves3stars + 5, map.moves2stars);
        }
    }

    [Fact]
    public void A_node_with_four_equal_sides_looks_unchanged_but_still_counts()
    {
        Map map = Boards.Named("round");
        Boards.Place(map, 2, 2, 2, 2, 2, 2);
        Boards.SnapshotSolution(map);
        map.RandomizeMap(1, [NodeType.Rotatable]);
        Assert.Equal((2, 2, 2, 2), Boards.Links(map.nodesList[0]));
        // One to 3 taps plus 1 gives 2 to 4. The links can't show how many turns were drawn, so
        // only the range is checked.
        Assert.InRange(map.moves3stars, 2, 4);
    }

    /// <summary>
    /// Only 6 of the 12 nodes get the type under test; the rest stay Static and in place, as
    /// obstacles to the movers.
    /// </summary>
    [Theory]
    [InlineData(NodeType.MoveHorizontal)]
    [InlineData(NodeType.MoveVertical)]
    [InlineData(NodeType.Moveable)]
    [InlineData(NodeType.MoveableRotatable)]
    public void Movers_keep_their_axis_never_land_on_their_own_cell_and_count_one_drag(NodeType type)
    {
        int moved = 0;
        for (int level = 0; level < 80; level++)
        {
            Map map = Boards.Named("movers " + type, 6, level);
            map.GenerateRandom(12);
            map.RandomizeMap(6, [type]);
            Boards.AssertInvariants(map);

            int drags = 0;
            int turners = 0;
            for (int i = 0; i < map.nodesList.Count; i++)
            {
                Node node = map.nodesList[i];
                Node twin = map.solution[i];
                if (node.nodeType == NodeType.Static)
                {
                    Assert.Equal((twin.x, twin.y), (node.x, node.y));
                    // A node left Static is not scrambled, so it adds neither a drag nor taps to
                    // the count.
                    continue;
                }

                if (type == NodeType.MoveHorizontal)
                {
                    Assert.Equal(twin.y, node.y);
                }

                if (type == NodeType.MoveVertical)
                {
                    Assert.Equal(twin.x, node.x);
                }

                // A node moves at most once, so it sits elsewhere exactly when a drag was counted for it.
                if ((node.x, node.y) != (twin.x, twin.y))
                {
                    drags++;
                    moved++;
                }

                if (type == NodeType.MoveableRotatable)
                {
                    turners++;
                    Assert.True(IsTurnOf(node, twin), "a turner must stay a turn of its solution twin");
                }
            }

            // Each turner adds 1 to 3 taps; a symmetric node hides which, so only the range is certain here.
            int taps = map.moves3stars - 1 - drags;
            // For the three types that only move, turners is 0 and the range shrinks to 0 to 0, so
            // the threshold must be exactly the drags plus 1.
            Assert.InRange(taps, turners, 3 * turners);
        }

        // A mover may stay put when its tries fail, so without this check the loop would also pass
        // if nothing ever moved.
        Assert.True(moved > 0);
    }

    [Fact]
    public void A_mover_in_a_full_row_stays_put_and_adds_nothing()
    {
        Map map = Boards.Named("full row");
        for (int x = 0; x < 5; x++)
        {
            Boards.Place(map, x, 0);
        }

        Boards.SnapshotSolution(map);
        // Whichever of the five nodes is picked, its row has no free cell. All its tries fail, and
        // a failed mover adds no move.
        map.RandomizeMap(1, [NodeType.MoveHorizontal]);

        Assert.Equal([0, 1, 2, 3, 4], map.nodesList.Select(n => n.x));
        Assert.Equal((1, 6), (map.moves3stars, map.moves2stars));
    }

    [Fact]
    public void A_stuck_mover_still_uses_up_its_thousand_tries_before_the_next_mover_draws()
    {
        // Row 0 is full, so its horizontal mover cannot move; the movers after it draw from the sequence that
        // follows its 1000 failed tries. Several of them, so a miscount cannot match by chance.
        Map map = Boards.Named("stuck then column");
        for (int x = 0; x < 5; x++)
        {
            Boards.Place(map, x, 0, type: x == 2 ? NodeType.MoveHorizontal : NodeType.Static);
        }

        int[] columns = [0, 1, 3, 4];
        // ToArray makes the placements happen here and once. A lazy query would put them off until
        // it is read, after the snapshot, and repeat them on each reading.
        Node[] verticals = columns.Select(x => Boards.Place(map, x, 2, type: NodeType.MoveVertical)).ToArray();
        Node free = Boards.Place(map, 2, 4, type: NodeType.Moveable);
        Boards.SnapshotSolution(map);

        Random reference = new(Map.SeedFor("stuck then column", 0, 0));
        // A horizontal mover draws only a column, so each failed try takes one number and not two.
        for (int i = 0; i < 1000; i++)
        {
            reference.Next(5);
        }

        bool[,] taken = new bool[5, 5];
        foreach (Node node in map.nodesList)
        {
            taken[node.x, node.y] = true;
        }

        // The vertical movers are worked out first, in list order, and the free one last, the
        // order in which the scramble draws for them.
        int moves = 0;
        (int, int)[] expected = columns
            .Select(x => Move(reference, taken, (x, 2), horizontal: false, vertical: true, ref moves)).ToArray();
        (int, int) expectedFree = Move(reference, taken, (2, 4), horizontal: true, vertical: true, ref moves);

        map.RandomizeMap(0, [NodeType.Rotatable]);

        // Index 2 is the stuck mover in the full row: it has used its draws but not left its cell.
        Assert.Equal((2, 0), (map.nodesList[2].x, map.nodesList[2].y));
        Assert.Equal(expected, verticals.Select(n => (n.x, n.y)));
        Assert.Equal(expectedFree, (free.x, free.y));
        Assert.Equal((moves + 1, moves + 6), (map.moves3stars, map.moves2stars));
    }

    [Fact]
    public void Type_values_the_game_never_makes_are_still_scrambled_in_ascending_order()
    {
        // Only the bits count for turning and moving, but the order is by the whole signed value: -7 turns first,
        // then the Rotatable node, then 9, although the list holds them the other way round.
        Map map = Boards.Named("odd types");
        Node nine = Boards.Place(map, 0, 0, top: 1, right: 2, type: (NodeType)9);
        Node turner = Boards.Place(map, 2, 2, top: 3, type: NodeType.Rotatable);
        Node negative = Boards.Place(map, 4, 4, right: 1, bottom: 2, type: (NodeType)(-7));
        Boards.SnapshotSolution(map);

        Random reference = new(Map.SeedFor("odd types", 0, 0));
        // The draws are taken in ascending order of type value, which is the reverse of the order
        // in which the nodes were placed.
        int negativeTurns = reference.Next(3) + 1;
        int turnerTurns = reference.Next(3) + 1;
        int nineTurns = reference.Next(3) + 1;

        map.RandomizeMap(0, [NodeType.Rotatable]);

        Assert.Equal(Turned((-1, 1, 2, -1), negativeTurns), Boards.Links(negative));
        Assert.Equal(Turned((3, -1, -1, -1), turnerTurns), Boards.Links(turner));
        Assert.Equal(Turned((1, 2, -1, -1), nineTurns), Boards.Links(nine));
        // Three turners at 4 taps each make 12, less the turns already made. Turns of 1, 2 and 3
        // leave 3 + 2 + 1 = 6 moves.
        int moves = 12 - negativeTurns - turnerTurns - nineTurns;
        Assert.Equal((moves + 1, moves + 6), (map.moves3stars, map.moves2stars));
    }

    [Fact]
    public void A_map_that_draws_again_after_its_scramble_goes_on_with_its_own_sequence()
    {
        // The first scramble ends on a stuck mover, so its last 1000 draws are only owed when the second call draws;
        // another level is prepared in between on the same thread. The second call must continue the first one's
        // sequence, not restart it or pick up the other level's.
        Map map = Boards.Named("again", 3, 7);
        for (int x = 0; x < 5; x++)
        {
            Boards.Place(map, x, 0, top: x + 1, right: 2, type: x == 2 ? NodeType.MoveHorizontal : NodeType.Static);
        }

        Boards.Place(map, 1, 3, top: 1, right: 2, bottom: 3);
        Boards.SnapshotSolution(map);
        (int, int, int, int)[] before = map.nodesList.Select(Boards.Links).ToArray();

        map.RandomizeMap(0, [NodeType.Rotatable]);
        // The stuck mover adds no move, so the first call ends with the lowest thresholds.
        Assert.Equal((1, 6), (map.moves3stars, map.moves2stars));
        new LevelRecipes().PrepareLevel(2, 40);
        map.RandomizeMap(1, [NodeType.Rotatable]);

        Random reference = new(Map.SeedFor("again", 3, 7));
        for (int i = 0; i < 1000; i++)
        {
            reference.Next(5);
        }

        int picked;
        do
        {
            // Six nodes are on the board, and index 2 is the mover, already typed. A draw that
            // hits it is thrown away but still used up.
            picked = reference.Next(6);
        }
        while (picked == 2);

        // The one allowed type leaves only the result 0, yet the number is drawn and must be taken
        // here to stay in step.
        reference.Next(1);
        // The new turner draws before the mover is tried again, since Rotatable comes first in the
        // type order.
        int turns = reference.Next(3) + 1;
        Assert.Equal(NodeType.Rotatable, map.nodesList[picked].nodeType);
        Assert.Equal(Turned(before[picked], turns), Boards.Links(map.nodesList[picked]));
        // The second count goes on from the 3 star limit of 1 that the first call left. With 3
        // turns that is 1 + 1 = 2 moves and thresholds of 3 and 8; the mover is stuck again and
        // adds nothing.
        int moves = 1 + (4 - turns);
        Assert.Equal((moves + 1, moves + 6), (map.moves3stars, map.moves2stars));
        Assert.Equal((2, 0), (map.nodesList[2].x, map.nodesList[2].y));
    }

    // The mover's tries as the algorithm gives them: column drawn before row, an occupied cell is a failed try.
    private static (int, int) Move(Random reference, bool[,] taken, (int X, int Y) from, bool horizontal, bool vertical,
        ref int moves)
    {
        // The node's own cell is still marked as taken, so drawing it is a failed try like any
        // other. From (2, 0) in a row where only column 3 is free, draws of 2 and then 3 fail once
        // and land on (3, 0). After 1000 failures the node stays and moves is unchanged.
        for (int tries = 0; tries < 1000; tries++)
        {
            int x = horizontal ? reference.Next(5) : from.X;
            int y = vertical ? reference.Next(5) : from.Y;
            // An axis the mover may not use keeps its old coordinate without a draw, so the cell
            // tested here always lies on the allowed line.
            if (!taken[x, y])
            {
                taken[from.X, from.Y] = false;
                taken[x, y] = true;
                moves++;
                return (x, y);
            }
        }

        return from;
    }

    /// <summary>
    /// Turns the links clockwise: each side takes the value of the side before it, so top goes to
    /// right and left goes to top. One turn makes (1, 2, 3, -1) into (-1, 1, 2, 3), and 0 turns
    /// return the links as they are.
    /// </summary>
    private static (int, int, int, int) Turned((int Top, int Right, int Bottom, int Left) links, int turns)
    {
        for (int i = 0; i < turns; i++)
        {
            links = (links.Left, links.Top, links.Right, links.Bottom);
        }

        return links;
    }

    /// <summary>
    /// Tries 0 to 3 taps, which covers every position a node can be turned to; the tuples are
    /// compared by value.
    /// </summary>
    private static bool IsTurnOf(Node node, Node twin) =>
        Enumerable.Range(0, 4).Any(taps => Turned(Boards.Links(node), taps) == Boards.Links(twin));

    /// <summary>
    /// Writes cell, links and type of each node in list order. The thresholds are left out because
    /// the scramble sets them even when it changes no node.
    /// </summary>
    private static string Nodes(Map map) =>
        string.Join(";", map.nodesList.Select(n => $"{n.x},{n.y},{Boards.Links(n)},{n.nodeType}"));
}
