/*
 * Checks the rules of a single Move on a board of five by five cells, where x grows to the right
 * and y grows downwards. Check gives a verdict, Apply carries out a legal move, Revert takes it
 * back, and TrySlide turns a direction into a drop. Verdicts for each node type are read against
 * the list of asked moves by position. The last test tries every turn and drop on the shipped
 * boards and expects each legal one to undo cleanly.
 */
using System.Text;
using Tessel.Scripts;
using static Tessel.Puzzle.Tests.Boards;

namespace Tessel.Puzzle.Tests;

public class MoveTests
{
    private const MoveCheck Ok = MoveCheck.Legal;
    private const MoveCheck NoTurn = MoveCheck.DoesNotTurn;
    private const MoveCheck NoMove = MoveCheck.DoesNotMove;
    private const MoveCheck Wrong = MoveCheck.WrongDirection;
    private const MoveCheck Off = MoveCheck.OffBoard;
    private const MoveCheck Own = MoveCheck.OwnCell;
    private const MoveCheck Taken = MoveCheck.Occupied;

    // The node under test stands at (2, 2); another node holds (3, 2).
    private static readonly Move[] Asked =
    [
        Move.Turn(2, 2),
        Move.Drop(2, 2, 0, 2),  // along its row, across nothing
        Move.Drop(2, 2, 2, 0),  // along its column
        Move.Drop(2, 2, 4, 4),  // neither
        Move.Drop(2, 2, 3, 2),  // onto the other node
        Move.Drop(2, 2, 2, 2),  // onto its own cell
        Move.Drop(2, 2, 5, 2),  // off the board to the right
        Move.Drop(2, 2, 2, -1), // off the board at the top
        Move.Turn(0, 4),        // from an empty cell
        Move.Drop(-1, 2, 0, 2), // from off the board
    ];

    /// <summary>
    /// Each array holds ten verdicts in the order of Asked, so an entry added or moved there needs
    /// the same change in every row here. The rows also fix which reason wins: for MoveHorizontal
    /// the drop to (2, -1) is WrongDirection although it is off the board too, while (5, 2) lies
    /// along its row and is OffBoard. A node that cannot move answers DoesNotMove whatever the
    /// target, and a start without a node is NoNode for every type.
    /// </summary>
    public static TheoryData<NodeType, MoveCheck[]> Verdicts => new()
    {
        { NodeType.Static, [NoTurn, NoMove, NoMove, NoMove, NoMove, NoMove, NoMove, NoMove, MoveCheck.NoNode, MoveCheck.NoNode] },
        { NodeType.Rotatable, [Ok, NoMove, NoMove, NoMove, NoMove, NoMove, NoMove, NoMove, MoveCheck.NoNode, MoveCheck.NoNode] },
        { NodeType.MoveHorizontal, [NoTurn, Ok, Wrong, Wrong, Taken, Own, Off, Wrong, MoveCheck.NoNode, MoveCheck.NoNode] },
        { NodeType.MoveVertical, [NoTurn, Wrong, Ok, Wrong, Wrong, Own, Wrong, Off, MoveCheck.NoNode, MoveCheck.NoNode] },
        { NodeType.Moveable, [NoTurn, Ok, Ok, Ok, Taken, Own, Off, Off, MoveCheck.NoNode, MoveCheck.NoNode] },
        { NodeType.MoveableRotatable, [Ok, Ok, Ok, Ok, Taken, Own, Off, Off, MoveCheck.NoNode, MoveCheck.NoNode] },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void Each_kind_is_allowed_exactly_its_moves_and_a_refused_move_changes_nothing(NodeType type, MoveCheck[] expected)
    {
        for (int i = 0; i < Asked.Length; i++)
        {
            // Every asked move gets a new board, because a legal one changes it.
            var map = new Map();
            var node = Place(map, 2, 2, top: 1, right: 2, bottom: 3, type: type);
            Place(map, 3, 2, left: 2);
            SnapshotSolution(map);
            string before = BoardFingerprint.Of(map);
            var move = Asked[i];

            Assert.True(expected[i] == move.Check(map), $"{move}: expected {expected[i]}, got {move.Check(map)}");
            if (expected[i] == MoveCheck.Legal)
            {
                move.Apply(map);
                AssertInvariants(map);
                // The turn shifts (1, 2, 3, -1) one side clockwise, so the left side's -1 arrives
                // at the top. After a drop the grid must hold the very same node object at the
                // target, not a copy.
                if (move.kind == MoveKind.Turn) Assert.Equal((-1, 1, 2, 3), Links(node));
                else Assert.Same(node, map.nodes[move.toX, move.toY]);
            }
            else
            {
                // Apply has to refuse before it touches anything, which the unchanged fingerprint
                // shows.
                Assert.Throws<InvalidOperationException>(() => move.Apply(map));
                Assert.Equal(before, BoardFingerprint.Of(map));
            }
        }
    }

    [Fact]
    public void A_revert_the_board_does_not_match_is_refused_and_changes_nothing()
    {
        // Revert expects the board as Apply would have left it: a node at the target, an empty
        // start cell, and for a turn a node of a turning type. Each call below breaks one of
        // these.
        var map = new Map();
        Place(map, 1, 1, type: NodeType.Moveable);
        Place(map, 3, 1, type: NodeType.Static);
        string before = BoardFingerprint.Of(map);

        Assert.Throws<InvalidOperationException>(() => Move.Drop(1, 1, 2, 1).Revert(map)); // nothing at the target
        Assert.Throws<InvalidOperationException>(() => Move.Drop(3, 1, 1, 1).Revert(map)); // the start is not empty
        Assert.Throws<InvalidOperationException>(() => Move.Turn(3, 1).Revert(map));       // a static node never turned
        Assert.Equal(before, BoardFingerprint.Of(map));
    }

    /// <summary>
    /// dx and dy give the direction of one step. Where found is false, toX and toY are only fillers
    /// and are not compared. Other nodes do not block a slide, they are passed over: going right
    /// from (2, 2) skips (3, 2) and lands on (4, 2).
    /// </summary>
    [Theory]
    [InlineData(NodeType.MoveHorizontal, 1, 0, true, 4, 2)]   // right: over (3,2) to (4,2)
    [InlineData(NodeType.MoveHorizontal, -1, 0, true, 1, 2)]  // left: the neighbour is empty
    [InlineData(NodeType.MoveHorizontal, 0, -1, false, 0, 0)] // a row mover cannot go up
    [InlineData(NodeType.MoveVertical, 0, -1, false, 0, 0)]   // up: (2,1) and (2,0) are taken
    [InlineData(NodeType.MoveVertical, 0, 1, true, 2, 3)]
    [InlineData(NodeType.MoveVertical, 1, 0, false, 0, 0)]
    [InlineData(NodeType.Moveable, 1, 0, true, 4, 2)]
    [InlineData(NodeType.MoveableRotatable, 0, 1, true, 2, 3)]
    [InlineData(NodeType.Rotatable, 1, 0, false, 0, 0)]
    [InlineData(NodeType.Static, -1, 0, false, 0, 0)]
    public void A_slide_goes_to_the_nearest_empty_cell_that_way_over_other_nodes(NodeType type, int dx, int dy, bool found, int toX, int toY)
    {
        var map = new Map();
        Place(map, 2, 2, type: type);
        Place(map, 3, 2);
        Place(map, 2, 1);
        Place(map, 2, 0);

        Assert.Equal(found, Move.TrySlide(map, 2, 2, dx, dy, out var move));
        if (found) Assert.Equal(Move.Drop(2, 2, toX, toY), move);
    }

    [Fact]
    public void A_slide_with_no_empty_cell_that_way_finds_none()
    {
        var map = new Map();
        Place(map, 0, 4, type: NodeType.Moveable);
        // This fills the rest of the bottom row. From the corner (0, 4) the way right is then
        // full, left and down meet the border at once, and only up has an empty cell.
        for (int x = 1; x < 5; x++) Place(map, x, 4);

        Assert.False(Move.TrySlide(map, 0, 4, 1, 0, out _));
        Assert.False(Move.TrySlide(map, 0, 4, -1, 0, out _)); // the border is right there
        Assert.False(Move.TrySlide(map, 0, 4, 0, 1, out _));
        Assert.True(Move.TrySlide(map, 0, 4, 0, -1, out var up));
        Assert.Equal(Move.Drop(0, 4, 0, 3), up);
    }

    /// <summary>
    /// Gives 3 + 6 + 6 = 15 cases. Each count must stay a multiple of 20, as the test below always
    /// runs 20 levels from its start.
    /// </summary>
    public static TheoryData<int, int> ShippedLevels()
    {
        var data = new TheoryData<int, int>();
        // Easy, Normal and Hard as the scene ships them, in blocks of 20 levels per case.
        foreach (var (collection, count) in new[] { (0, 60), (1, 120), (2, 120) })
        {
            for (int from = 0; from < count; from += 20) data.Add(collection, from);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void On_every_shipped_board_each_legal_move_applied_then_reverted_is_the_identity(int collection, int from)
    {
        var recipes = new LevelRecipes();
        for (int level = from; level < from + 20; level++)
        {
            var map = recipes.PrepareLevel(collection, level).Clone();
            string before = BoardFingerprint.Of(map);
            int legal = 0;
            // The loop walks a copy of the list, so it does not depend on Apply and Revert leaving
            // nodesList alone while it runs.
            foreach (var node in map.nodesList.ToList())
            {
                foreach (var move in Candidates(node))
                {
                    if (!move.IsLegal(map)) continue;
                    legal++;
                    move.Apply(map);
                    AssertInvariants(map);
                    // Reverting before the next candidate keeps a single fingerprint, taken once
                    // per board, valid for all of them.
                    move.Revert(map);
                    Assert.True(before == BoardFingerprint.Of(map), $"{collection}:{level} {move}");
                }
            }

            // Every shipped board has something to do.
            Assert.True(legal > 0, $"{collection}:{level}");
        }
    }

    /// <summary>
    /// Yields one turn and 25 drops for a node, including its own and occupied cells, which the
    /// caller filters with IsLegal. The node's position is read anew at each step, so the caller
    /// must have reverted the last move before asking for the next.
    /// </summary>
    private static IEnumerable<Move> Candidates(Node node)
    {
        yield return Move.Turn(node.x, node.y);
        for (int x = 0; x < Map.Size; x++)
        {
            for (int y = 0; y < Map.Size; y++) yield return Move.Drop(node.x, node.y, x, y);
        }
    }
}
