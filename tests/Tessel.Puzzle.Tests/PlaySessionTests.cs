/*
 * Pins down the rules of a PlaySession: which requests it accepts, what it counts, when it raises
 * its events and how it rates a solved play. Small boards are built by hand with the Boards
 * helpers, each ending with SnapshotSolution before a session is put on it. The tests then drive
 * the session through taps, drops, undo, redo, restart and hints, and compare the returned
 * PlayResult with the session's own state. A fingerprint of the map taken before and after shows
 * whether the board itself changed.
 */
using Tessel.Scripts;
using static Tessel.Puzzle.Tests.Boards;

namespace Tessel.Puzzle.Tests;

public class PlaySessionTests
{
    // The node under test at (2, 2); Static blockers at (0, 2) in its row and (2, 0) in its column.
    private static (Map map, Node node) KindBoard(NodeType type)
    {
        var map = new Map { moves3stars = 5, moves2stars = 10 };
        var node = Place(map, 2, 2, top: 1, right: 2, type: type);
        Place(map, 0, 2, right: 3);
        Place(map, 2, 0, bottom: 1);
        // The snapshot comes after the last Place, so that the solution covers all three nodes.
        SnapshotSolution(map);
        return (map, node);
    }

    // The requests, in the order of the table's columns: a tap, then drops of the node at (2, 2).
    private static readonly (string name, int toX, int toY)[] Asked =
    [
        ("tap", 2, 2),
        ("along its row to an empty cell", 4, 2),
        ("along its column to an empty cell", 2, 4),
        ("across to an empty cell", 4, 4),
        ("onto its own cell", 2, 2),
        ("off the board in its row", 5, 2),
        ("off the board in its column", 2, -1),
        ("onto an occupied cell in its row", 0, 2),
        ("onto an occupied cell in its column", 2, 0),
    ];

    /// <summary>
    /// These short names keep the rows of the table below narrow enough to read as columns.
    /// </summary>
    private const MoveCheck Ok = MoveCheck.Legal;
    private const MoveCheck NoTurn = MoveCheck.DoesNotTurn;
    private const MoveCheck NoMove = MoveCheck.DoesNotMove;
    private const MoveCheck Axis = MoveCheck.WrongDirection;
    private const MoveCheck Off = MoveCheck.OffBoard;
    private const MoveCheck Own = MoveCheck.OwnCell;
    private const MoveCheck Taken = MoveCheck.Occupied;

    // Every kind against every request: what the play says to it.
    private static readonly (NodeType kind, MoveCheck[] answers)[] Table =
    [
        //                              tap     row     column  across  own  off row off col taken row taken col
        (NodeType.Static,            [NoTurn, NoMove, NoMove, NoMove, NoMove, NoMove, NoMove, NoMove, NoMove]),
        (NodeType.Rotatable,         [Ok,     NoMove, NoMove, NoMove, NoMove, NoMove, NoMove, NoMove, NoMove]),
        (NodeType.MoveHorizontal,    [NoTurn, Ok,     Axis,   Axis,   Own,    Off,    Axis,   Taken,  Axis]),
        (NodeType.MoveVertical,      [NoTurn, Axis,   Ok,     Axis,   Own,    Axis,   Off,    Axis,   Taken]),
        (NodeType.Moveable,          [NoTurn, Ok,     Ok,     Ok,     Own,    Off,    Off,    Taken,  Taken]),
        (NodeType.MoveableRotatable, [Ok,     Ok,     Ok,     Ok,     Own,    Off,    Off,    Taken,  Taken]),
    ];

    /// <summary>
    /// Flattens the table into one test case per kind and request, 6 times 9 or 54 in all. Answers
    /// are matched to requests by index alone: answers[2] of MoveHorizontal is Axis and belongs to
    /// Asked[2], the drop along its column. A request added or moved in one list must be added or
    /// moved at the same index in every row of the other.
    /// </summary>
    public static TheoryData<NodeType, string, MoveCheck> Requests()
    {
        var data = new TheoryData<NodeType, string, MoveCheck>();
        foreach (var (kind, answers) in Table)
        {
            for (int i = 0; i < Asked.Length; i++) data.Add(kind, Asked[i].name, answers[i]);
        }

        return data;
    }

    /// <summary>
    /// The expected answers also fix which reason wins when several apply. A MoveHorizontal node
    /// dropped at (2, -1) is both off its axis and off the board, and must get WrongDirection; a
    /// Static node gets DoesNotMove whatever the target.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_is_made_and_counted_only_when_the_kind_and_the_target_allow_it(
        NodeType type, string request, MoveCheck expected)
    {
        var (map, node) = KindBoard(type);
        var session = new PlaySession(map);
        var heard = new List<PlayResult>();
        session.moved += heard.Add;
        string before = BoardFingerprint.Of(map);

        PlayResult result;
        if (request == "tap")
        {
            result = session.Tap(2, 2);
        }
        else
        {
            // Single throws when a name is missing or occurs twice, so the names in the request
            // list must stay unique.
            var (_, toX, toY) = Asked.Single(t => t.name == request);
            result = session.Drop(2, 2, toX, toY);
        }

        Assert.Equal(expected, result.check);
        bool accepted = expected == MoveCheck.Legal;
        Assert.Equal(accepted, result.accepted);
        Assert.Equal(accepted, result.counted);
        Assert.Equal(accepted ? 1 : 0, result.moves);
        Assert.Equal(accepted ? 1 : 0, session.moves);
        Assert.Equal(accepted, session.canUndo);
        // An accepted move raises moved once, with the very result the caller gets; a refusal
        // raises nothing.
        Assert.Equal(accepted ? [result] : [], heard);
        if (accepted)
        {
            // This holds for a tap as well because the node's sides differ (top 1, right 2), so a
            // quarter turn shows in the fingerprint.
            Assert.NotEqual(before, BoardFingerprint.Of(map));
        }
        else
        {
            // A refused request leaves the board exactly as it was: every cell, every node, every link.
            Assert.Equal(before, BoardFingerprint.Of(map));
            Assert.Equal((2, 2), (node.x, node.y));
        }

        AssertInvariants(map);
    }

    /// <summary>
    /// With 2 on all four sides a turn gives back the same fingerprint, so neither the count nor
    /// the history may depend on comparing the board before and after.
    /// </summary>
    [Fact]
    public void A_turn_of_a_node_whose_four_sides_look_alike_still_counts_and_can_be_undone()
    {
        var map = new Map();
        Place(map, 2, 2, top: 2, right: 2, bottom: 2, left: 2, type: NodeType.Rotatable);
        SnapshotSolution(map);
        var session = new PlaySession(map);
        string before = BoardFingerprint.Of(map);

        var result = session.Tap(2, 2);

        Assert.True(result.counted);
        Assert.Equal(1, session.moves);
        Assert.Equal(before, BoardFingerprint.Of(map));
        Assert.True(session.Undo().counted);
        // The undo is a counted move itself: one for the tap and one for taking it back.
        Assert.Equal(2, session.moves);
    }

    // A turner at (0, 0) and a mover at (2, 2), far apart: no move solves this board.
    private static Map TwoMovers()
    {
        // The link values 1, 2 and 3 occur once each, so no link can find a partner. Tests can
        // therefore make any number of moves here without the play ending under them.
        var map = new Map { moves3stars = 3, moves2stars = 8 };
        Place(map, 0, 0, top: 1, right: 2, type: NodeType.Rotatable);
        Place(map, 2, 2, left: 3, type: NodeType.Moveable);
        SnapshotSolution(map);
        return map;
    }

    /// <summary>
    /// The count runs 1, 2 for the two moves, 3, 4 for the undos, stays at 4 for the empty undo,
    /// then 5, 6 for the redos and stays at 6 for the empty redo. One more undo and a new tap bring
    /// it to 8.
    /// </summary>
    [Fact]
    public void Undo_and_redo_count_one_each_the_count_never_goes_down_and_a_new_move_clears_redo()
    {
        var map = TwoMovers();
        var session = new PlaySession(map);
        string start = BoardFingerprint.Of(map);

        session.Tap(0, 0);
        session.Drop(2, 2, 2, 4);
        string played = BoardFingerprint.Of(map);
        Assert.Equal(2, session.moves);

        var undo = session.Undo();
        // An undo reports the move it takes back in its original direction, not the reverse drag
        // from (2, 4) to (2, 2).
        Assert.Equal((PlayAction.Undo, Move.Drop(2, 2, 2, 4), true, 3), (undo.action, undo.move, undo.counted, undo.moves));
        session.Undo();
        Assert.Equal(start, BoardFingerprint.Of(map));
        Assert.Equal(4, session.moves);

        var nothing = session.Undo();
        Assert.Equal((MoveCheck.NoHistory, false, 4), (nothing.check, nothing.counted, session.moves));

        session.Redo();
        session.Redo();
        Assert.Equal(played, BoardFingerprint.Of(map));
        Assert.Equal(6, session.moves);
        Assert.Equal(MoveCheck.NoHistory, session.Redo().check);
        Assert.Equal(6, session.moves);

        // This undo puts a move on the redo side, so that the tap after it has something to clear.
        session.Undo();
        Assert.True(session.canRedo);
        session.Tap(0, 0);
        Assert.False(session.canRedo);
        Assert.Equal(8, session.moves);

        // A refused drop between them is not kept: the undo takes back the turn before it.
        Assert.False(session.Drop(2, 2, 0, 0).accepted);
        Assert.Equal(8, session.moves);
        Assert.Equal(Move.Turn(0, 0), session.Undo().move);
    }

    [Fact]
    public void Restart_brings_back_the_starting_board_with_the_count_at_0_and_no_history()
    {
        var map = TwoMovers();
        var session = new PlaySession(map);
        string start = BoardFingerprint.Of(map);
        var heard = new List<PlayResult>();
        session.moved += heard.Add;
        session.Tap(0, 0);
        session.Drop(2, 2, 4, 2);
        session.Tap(0, 0);
        // The undo leaves entries on both sides of the history, two to undo and one to redo, so
        // both checks for an empty history below have something to prove.
        session.Undo();

        var restart = session.Restart();

        // A restart is accepted but not counted, and its result already carries the count of 0.
        Assert.Equal((PlayAction.Restart, true, false, 0), (restart.action, restart.accepted, restart.counted, restart.moves));
        // Listeners hear of the restart through moved, just as they do of a move.
        Assert.Equal(restart, heard[^1]);
        Assert.Equal(0, session.moves);
        Assert.Equal(start, BoardFingerprint.Of(map));
        Assert.False(session.canUndo);
        Assert.False(session.canRedo);
        AssertInvariants(map);

        // The play goes on from there as a new one.
        session.Tap(0, 0);
        Assert.Equal(1, session.moves);
    }

    // The turner at (1, 2) needs one tap to meet the static node at (2, 2); the spare turner at (4, 0) carries no links.
    private static Map OneTapFromSolved(int moves3stars = 6, int moves2stars = 11)
    {
        var map = new Map { moves3stars = moves3stars, moves2stars = moves2stars };
        // One tap carries the top link 2 round to the right side, where it faces the left link 2
        // of the node at (2, 2).
        Place(map, 1, 2, top: 2, type: NodeType.Rotatable);
        Place(map, 2, 2, left: 2);
        Place(map, 4, 0, type: NodeType.Rotatable);
        SnapshotSolution(map);
        return map;
    }

    /// <summary>
    /// With thresholds of 6 and 11 the cases sit on both sides of each limit, and the limits are
    /// inclusive: 6 moves still earn 3 stars, 7 earn 2, 11 still earn 2 and 12 earn 1.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 2)]
    [InlineData(11, 2)]
    [InlineData(12, 1)]
    public void The_solving_move_ends_the_play_rated_by_the_moves_against_both_thresholds(int moves, int stars)
    {
        var map = OneTapFromSolved();
        var session = new PlaySession(map);
        var order = new List<string>();
        session.moved += r => order.Add("moved " + r.solved);
        session.solved += r => order.Add("solved " + r.stars);
        // Taps on the spare turner, which has no links, use up moves - 1 moves without solving the
        // board. For moves = 1 the loop does not run and the first tap solves.
        for (int i = 1; i < moves; i++)
        {
            Assert.False(session.Tap(4, 0).solved);
        }

        Assert.Equal(0, session.stars);
        var solving = session.Tap(1, 2);

        Assert.Equal((true, stars, moves), (solving.solved, solving.stars, solving.moves));
        Assert.True(session.isSolved);
        Assert.Equal(stars, session.stars);
        // Skipping the entries of the filler taps leaves those of the solving move: moved must
        // come before solved, and must already report the play as solved.
        Assert.Equal(["moved True", "solved " + stars], order.Skip(moves - 1));
    }

    [Fact]
    public void A_solved_play_refuses_every_move_until_restarted_and_counts_none()
    {
        var map = OneTapFromSolved();
        var session = new PlaySession(map);
        session.Tap(4, 0);
        session.Undo();
        session.Tap(1, 2);
        Assert.True(session.isSolved);
        string solved = BoardFingerprint.Of(map);

        // The solved state is checked before anything else. The spare turner could be tapped, and
        // its drop would otherwise be refused because it does not move, yet all five requests get
        // the same answer. The count of 3 comes from the tap, the undo and the solving tap.
        PlayResult[] refused = [session.Tap(4, 0), session.Tap(1, 2), session.Drop(4, 0, 4, 4), session.Undo(), session.Redo()];

        Assert.All(refused, r => Assert.Equal((MoveCheck.Solved, false, 3, true), (r.check, r.counted, r.moves, r.solved)));
        // The solving tap was played, but a finished play offers no undo.
        Assert.False(session.canUndo);
        Assert.Equal(solved, BoardFingerprint.Of(map));

        session.Restart();
        Assert.False(session.isSolved);
        Assert.Equal(0, session.stars);
        Assert.True(session.Tap(4, 0).accepted);
    }

    [Fact]
    public void An_undo_that_brings_back_a_solved_board_solves_the_play_and_counts()
    {
        // The board stands solved from the start, but only a move solves a play.
        var map = OneTapFromSolved(moves3stars: 1, moves2stars: 6);
        // The turner is rotated before the session exists, so the session counts no move for it.
        map.nodes[1, 2]!.Rotate();
        var session = new PlaySession(map);
        Assert.True(map.CheckLevelCompleted());
        Assert.False(session.isSolved);
        int solves = 0;
        session.solved += _ => solves++;

        session.Tap(1, 2);
        Assert.False(session.isSolved);
        var undo = session.Undo();

        // The tap turns the link away and the undo brings it back, which makes 2 moves. That is
        // over the threshold of 1 and within that of 6, hence 2 stars.
        Assert.Equal((true, true, 2, 2), (undo.counted, undo.solved, undo.moves, undo.stars));
        Assert.Equal(1, solves);
    }

    [Fact]
    public void A_hint_changes_nothing_counts_nothing_and_raises_nothing()
    {
        var map = TwoMovers();
        var session = new PlaySession(map);
        // One real move first, so that the count and the undo history have something a hint could
        // disturb.
        session.Tap(0, 0);
        string before = BoardFingerprint.Of(map);
        int heard = 0;
        session.moved += _ => heard++;
        session.solved += _ => heard++;

        var hint = session.Hint();

        Assert.Equal((PlayAction.Hint, false, 1), (hint.action, hint.counted, hint.moves));
        Assert.Equal(1, session.moves);
        Assert.Equal(0, heard);
        Assert.Equal(before, BoardFingerprint.Of(map));
        // Same compares references: the session hands out the map's own solution object, not a
        // copy.
        Assert.Same(map.solution, session.solution);
        Assert.True(session.canUndo);
    }

    /// <summary>
    /// The board stands solved in all three cases, so the move count alone decides. With 0 moves
    /// the play stays open without stars; 4 and 9 lie exactly on the thresholds and earn 3 and 2
    /// stars. The resumed count brings no history with it, so there is nothing to undo.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(4, true, 3)]
    [InlineData(9, true, 2)]
    public void A_resumed_play_of_a_board_that_stands_solved_is_solved_at_once_unless_no_move_was_made(
        int moves, bool solved, int stars)
    {
        var map = OneTapFromSolved(moves3stars: 4, moves2stars: 9);
        map.nodes[1, 2]!.Rotate();

        var session = PlaySession.Resume(map, moves);

        Assert.Equal((moves, solved, stars, false), (session.moves, session.isSolved, session.stars, session.canUndo));
    }

    [Fact]
    public void A_resumed_play_of_an_unsolved_board_goes_on_counting_from_its_moves()
    {
        var session = PlaySession.Resume(OneTapFromSolved(), 5);
        Assert.False(session.isSolved);

        var solving = session.Tap(1, 2);

        // The 5 resumed moves and the solving tap make 6, which is just within the default
        // threshold for 3 stars.
        Assert.Equal((6, 3), (solving.moves, solving.stars));
    }
}
