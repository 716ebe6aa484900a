/*
 * Plays the puzzle board through a headless engine and checks that the level data, the views on
 * the canvas, the move count, the sounds and the level reports agree. Each test builds a fresh
 * BoardStage, usually hands it a small hand-placed Map through Play or Resume, and then taps,
 * drags or drives the pointer directly. Input and timers only advance with frames, so a pointer
 * change is followed by Step and a delay by RunFor before anything is asserted. The tests keep
 * references to the Map's own nodes, because the board changes those objects in place.
 */
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.UI;
using Tessel.Scripts;
using static Tessel.Puzzle.Tests.Boards;

namespace Tessel.Tests.Puzzle.View;

/// <summary>
/// Positions are measured from the container's top-left corner with y pointing up, so the centre of
/// column c, row r is (35 + 60c, -35 - 60r). Cell (2,2), where many tests start, is (155, -155),
/// and a drag upward lowers the row.
/// </summary>
public class BoardViewTests : SceneTest
{
    // A turning node whose link points up; one tap turns it to face the static node on its right.
    private static Map OneTapFromSolved(NodeType type = NodeType.Rotatable)
    {
        // The collection, the index and the star limits come back in the reports: a solve in 6
        // moves or fewer is reported as (1, 3, 3).
        var map = new Map { name = "Level 4", index = 3, collectionIndex = 1, moves3stars = 6, moves2stars = 11 };
        Place(map, 1, 2, top: 2, type: type);
        Place(map, 2, 2, left: 2);
        Place(map, 4, 0, type: NodeType.Rotatable);
        Place(map, 0, 4, type: NodeType.Moveable);
        // The snapshot is taken while the first node's link still points up, so its solution entry
        // is then turned by hand to the right. Solution entries follow the order of placement, so
        // entry 0 is the node at (1,2) and entry 2 the one at (4,0).
        SnapshotSolution(map);
        map.solution[0].linksTop = -1;
        map.solution[0].linksRight = 2;
        return map;
    }

    [Fact]
    public void Frames_and_views_are_laid_out_and_named_and_a_second_load_keeps_the_frames()
    {
        using var stage = new BoardStage();
        stage.Play(OneTapFromSolved());

        foreach (var container in new[] { stage.nodes, stage.hint })
        {
            int frames = 0;
            foreach (var child in container.children)
            {
                // The containers hold the node views next to the frames, so only the frames are
                // counted, 5 by 5.
                if (!child.name.StartsWith("empty", StringComparison.Ordinal)) continue;
                frames++;
            }

            Assert.Equal(25, frames);
            var frame = container.Find("empty (3,1)")!.transform;
            // Column 3 gives 35 + 180 = 215 and row 1 gives -35 - 60 = -95; this holds only with
            // the anchors at the top-left corner, which are checked below.
            Assert.Equal(new Vector2(215, -95), frame.anchoredPosition);
            Assert.Equal(new Vector2(50, 50), frame.sizeDelta);
            Assert.Equal(new Vector2(0, 1), frame.anchorMin);
            Assert.Equal(new Vector2(0, 1), frame.anchorMax);
        }

        Assert.Equal(new Vector2(95, -155), stage.View(1, 2).transform.anchoredPosition);
        Assert.Equal("Level 4", stage.map.level.name);
        Assert.True(stage.hint.Find("node (1,2)")!.GetComponent<NodeScript>()!.isHint);

        // A smaller level with different cells shows whether views of the first level are left
        // behind.
        var second = new Map { name = "Level 5" };
        Place(second, 0, 0, right: 1, type: NodeType.Rotatable);
        Place(second, 1, 0, left: 1);
        SnapshotSolution(second);
        stage.Play(second);

        Assert.Equal(2, stage.nodes.GetComponentsInChildren<NodeScript>(true).Count);
        Assert.Equal(2, stage.hint.GetComponentsInChildren<NodeScript>(true).Count);
        // Taking the two node views from all the children leaves exactly the frames, so the second
        // load has neither doubled nor dropped them.
        Assert.Equal(25, stage.nodes.childCount - 2);
        Assert.Equal(25, stage.hint.childCount - 2);
        Assert.NotNull(stage.nodes.Find("node (1,0)"));
        Assert.Null(stage.nodes.Find("node (1,2)"));
    }

    [Theory]
    [InlineData(NodeType.Static, false)]
    [InlineData(NodeType.Rotatable, true)]
    [InlineData(NodeType.MoveHorizontal, false)]
    [InlineData(NodeType.MoveVertical, false)]
    [InlineData(NodeType.Moveable, false)]
    [InlineData(NodeType.MoveableRotatable, true)]
    public void A_tap_turns_only_turning_nodes_and_counts_one_move(NodeType type, bool turns)
    {
        using var stage = new BoardStage();
        var map = new Map();
        // Four different values make the direction of the turn visible.
        var node = Place(map, 2, 2, top: 1, right: 2, bottom: 3, left: -1, type: type);
        SnapshotSolution(map);
        stage.Play(map);

        stage.Tap(2, 2);

        // A turn is clockwise: each side takes the value of the side before it, so (1, 2, 3, -1)
        // becomes (-1, 1, 2, 3), the left value arriving at the top.
        Assert.Equal(turns ? (-1, 1, 2, 3) : (1, 2, 3, -1), (node.linksTop, node.linksRight, node.linksBottom, node.linksLeft));
        Assert.Equal(turns ? 1 : 0, stage.map.playerMoves);
        var view = stage.View(2, 2).gameObject;
        var links = BoardStage.Assets.nodes.links;
        // A side without a link holds -1, which is no index, and is drawn with sprite 0. Only top
        // and left can be -1 in these cases, so right and bottom are looked up directly.
        Assert.Same(links[Math.Max(0, node.linksTop)], view.Find("Top")!.GetComponent<Image>()!.sprite);
        Assert.Same(links[node.linksRight], view.Find("Right")!.GetComponent<Image>()!.sprite);
        Assert.Same(links[node.linksBottom], view.Find("Bottom")!.GetComponent<Image>()!.sprite);
        Assert.Same(links[Math.Max(0, node.linksLeft)], view.Find("Left")!.GetComponent<Image>()!.sprite);
        Assert.Same(BoardStage.Assets.nodes.TileFor(type), view.Find("Icon")!.GetComponent<Image>()!.sprite);
        Assert.Equal(turns, stage.host.logSink.Contains("Playing sound Rotated"));
    }

    [Fact]
    public void A_drop_three_columns_away_across_other_nodes_is_made()
    {
        using var stage = new BoardStage();
        var map = new Map();
        var mover = Place(map, 0, 2, top: 1, type: NodeType.MoveHorizontal);
        Place(map, 1, 2);
        Place(map, 2, 2);
        SnapshotSolution(map);
        stage.Play(map);

        // 180 units are three cells of 60. The nodes at columns 1 and 2 are only passed over; what
        // counts is that the target cell is empty.
        stage.Drag(0, 2, new Vector2(180, 0));

        Assert.Equal((3, 2), (mover.x, mover.y));
        Assert.Same(mover, map.nodes[3, 2]);
        Assert.Null(map.nodes[0, 2]);
        // The view is still found under (0,2), since its name stays the one it was built with,
        // while its place is now that of column 3: 35 + 180 = 215.
        Assert.Equal(new Vector2(215, -155), stage.View(0, 2).transform.anchoredPosition);
        Assert.Equal(1, stage.map.playerMoves);
        Assert.True(stage.host.logSink.Contains("Playing sound Changed"));
        AssertInvariants(map);
    }

    [Theory]
    [InlineData(60, 0)]   // onto another node
    [InlineData(20, 0)]   // back onto its own cell
    [InlineData(0, -60)]  // onto a node below
    public void A_refused_drop_puts_the_view_back_counts_nothing_and_sounds_the_refusal(float dx, float dy)
    {
        using var stage = new BoardStage();
        var map = new Map();
        var mover = Place(map, 2, 2, top: 1, type: NodeType.Moveable);
        Place(map, 3, 2);
        Place(map, 2, 3);
        SnapshotSolution(map);
        stage.Play(map);

        // 60 units reach the occupied neighbour to the right or below, while 20 units are a third
        // of a cell and round to no offset at all.
        stage.Drag(2, 2, new Vector2(dx, dy));

        Assert.Equal((2, 2), (mover.x, mover.y));
        Assert.Same(mover, map.nodes[2, 2]);
        Assert.Equal(new Vector2(155, -155), stage.View(2, 2).transform.anchoredPosition);
        Assert.Equal(0, stage.map.playerMoves);
        // A refusal must leave nothing to undo, or an undo would take back a move the player never
        // made.
        Assert.False(stage.map.canUndo);
        Assert.Equal(1, stage.View(2, 2).refusals);
        Assert.False(stage.host.logSink.Contains("Playing sound Changed"));
        Assert.True(stage.host.logSink.Contains("Playing sound Refused"));
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 2)]
    [InlineData(2, 5)]
    public void A_switch_off_the_board_is_refused(int x, int y)
    {
        using var stage = new BoardStage();
        var map = new Map();
        var mover = Place(map, 2, 2, type: NodeType.Moveable);
        SnapshotSolution(map);
        stage.Play(map);
        var view = stage.View(2, 2);
        // The view is pushed 40 units aside first, as if in mid-drag, so the last assertion proves
        // that the refusal itself puts it back.
        view.transform.anchoredPosition += new Vector2(40, 0);

        // The cell is passed straight to the board, without a drag, so its own range check has to
        // answer before the node array is indexed with -1 or 5.
        Assert.False(stage.map.SwitchNodes(2, 2, x, y, view));
        Assert.Equal((2, 2), (mover.x, mover.y));
        Assert.Equal(new Vector2(155, -155), view.transform.anchoredPosition);
    }

    [Theory]
    [InlineData(NodeType.MoveHorizontal, 4, 2)]
    [InlineData(NodeType.MoveVertical, 2, 0)]
    [InlineData(NodeType.Moveable, 4, 0)]
    [InlineData(NodeType.Static, 2, 2)]
    [InlineData(NodeType.Rotatable, 2, 2)]
    public void A_drag_follows_only_the_axes_the_type_allows(NodeType type, int column, int row)
    {
        // The pointer ends 120 units right and 120 up, which is two columns and two rows. A free
        // mover goes from (2,2) to (4,0); a type with one axis keeps the other coordinate, giving
        // (4,2) or (2,0).
        using var stage = new BoardStage();
        var map = new Map();
        var node = Place(map, 2, 2, left: 1, type: type);
        SnapshotSolution(map);
        stage.Play(map);
        var view = stage.View(2, 2);
        var start = view.transform.anchoredPosition;
        var pointer = stage.host.engine.pointer;
        var at = stage.Cell(2, 2);

        pointer.Press(at);
        // The press gets a frame of its own, so the board sees it before the pointer starts
        // moving.
        stage.host.Step();
        for (int i = 1; i <= 8; i++)
        {
            // Right and up: 15 and 15 units a frame, 120 each in all.
            pointer.Move(at + new Vector2(15 * i, 15 * i));
            stage.host.Step();
            var p = view.transform.anchoredPosition;
            // The axes are bits of the type. A blocked axis is compared exactly and on every
            // frame, so even a passing drift during the drag would fail.
            if ((type & NodeType.MoveHorizontal) == 0) Assert.Equal(start.X, p.X);
            if ((type & NodeType.MoveVertical) == 0) Assert.Equal(start.Y, p.Y);
        }

        pointer.Release(at + new Vector2(120, 120));
        stage.host.Step();

        Assert.Equal((column, row), (node.x, node.y));
        // Moveable overlaps both single-axis types, so this is nonzero for any type that can be
        // dragged, and the whole drag counts as one move.
        Assert.Equal((type & NodeType.Moveable) != 0 ? 1 : 0, stage.map.playerMoves);
        Assert.Equal(MapScript.CellPosition(column, row), view.transform.anchoredPosition);
    }

    [Fact]
    public void A_drag_out_past_the_edge_and_back_follows_the_pointer_clamped_and_ends_in_the_cell_under_it()
    {
        using var stage = new BoardStage();
        var map = new Map();
        var node = Place(map, 4, 2, top: 1, type: NodeType.Moveable);
        SnapshotSolution(map);
        stage.Play(map);
        var view = stage.View(4, 2);
        var pointer = stage.host.engine.pointer;
        var at = stage.Cell(4, 2);
        var seen = new List<Vector2>();

        pointer.Press(at);
        stage.host.Step();
        // Out past the right edge and over the top, then back in and down to the cell two left of and one above the start.
        Vector2[] path = [new(40, 0), new(120, 0), new(120, 200), new(40, 200), new(-60, 100), new(-120, 60)];
        foreach (var p in path)
        {
            // Places are relative to the press, not to the last frame. Adding frame movements to
            // an already clamped place would go wrong on the way back: from 285, the steps of -80
            // and -100 would lead to 105 where 215 is expected.
            pointer.Move(at + p);
            stage.host.Step();
            seen.Add(view.transform.anchoredPosition);
        }

        // The press was at (275, -155): the place follows the whole movement, held at 285 across and -25 up.
        Assert.Equal(
            [new(285, -155), new(285, -155), new(285, -25), new(285, -25), new(215, -55), new(155, -95)],
            seen);
        pointer.Release(at + new Vector2(-120, 60));
        stage.host.Step();

        // The view ends at (155, -95), and (155 - 35) / 60 = 2 and (95 - 35) / 60 = 1 give the
        // cell.
        Assert.Equal((2, 1), (node.x, node.y));
        Assert.Equal(MapScript.CellPosition(2, 1), view.transform.anchoredPosition);
        Assert.Equal(1, stage.map.playerMoves);
    }

    [Theory]
    [InlineData(-1, 0, 25f, -155f)]   // left: the first column's centre less 10
    [InlineData(1, 0, 285f, -155f)]   // right: the last column's centre plus 10
    [InlineData(0, 1, 155f, -25f)]    // up
    [InlineData(0, -1, 155f, -285f)]  // down
    public void A_drag_toward_an_edge_stops_10_units_past_the_outer_cell(int dx, int dy, float x, float y)
    {
        using var stage = new BoardStage();
        var map = new Map();
        var node = Place(map, 2, 2, top: 1, type: NodeType.Moveable);
        SnapshotSolution(map);
        stage.Play(map);
        var view = stage.View(2, 2);
        var pointer = stage.host.engine.pointer;
        var at = stage.Cell(2, 2);

        pointer.Press(at);
        stage.host.Step();
        // The pointer travels 200 units, well past the limit: to the right 155 + 200 = 355 is held
        // at 285, which is 275 + 10.
        for (int i = 1; i <= 20; i++)
        {
            pointer.Move(at + new Vector2(10 * i * dx, 10 * i * dy));
            stage.host.Step();
        }

        Assert.Equal(new Vector2(x, y), view.transform.anchoredPosition);
        // Let go 60 units in, over the outer cell: the drop goes there.
        pointer.Release(at + new Vector2(120 * dx, 120 * dy));
        stage.host.Step();

        // 120 units are two cells from the middle, so the drop lands in the outer column or row.
        // The row takes the opposite sign because y grows upward and rows grow downward.
        Assert.Equal((2 + (2 * dx), 2 - (2 * dy)), (node.x, node.y));
        Assert.Equal(1, stage.map.playerMoves);
    }

    [Fact]
    public void A_release_far_off_the_board_is_refused_back_on_its_cell_and_the_tap_works_afterwards()
    {
        using var stage = new BoardStage();
        var map = new Map();
        var node = Place(map, 2, 2, top: 1, right: 2, type: NodeType.MoveableRotatable);
        SnapshotSolution(map);
        stage.Play(map);
        var pointer = stage.host.engine.pointer;
        var at = stage.Cell(2, 2);

        pointer.Press(at);
        stage.host.Step();
        pointer.Move(at + new Vector2(-40, 0));
        stage.host.Step();
        // Released far to the right in the same frame as the last movement: the view was held at the right edge,
        // over the empty edge cell, but the pointer left the board.
        pointer.Release(at + new Vector2(300, 0));
        stage.host.Step();

        Assert.Equal((2, 2), (node.x, node.y));
        Assert.Equal(MapScript.CellPosition(2, 2), stage.View(2, 2).transform.anchoredPosition);
        // The node can also turn, so unchanged links show that the failed drop was not taken for a
        // tap.
        Assert.Equal((1, 2, -1, -1), (node.linksTop, node.linksRight, node.linksBottom, node.linksLeft));
        Assert.Equal(0, stage.map.playerMoves);
        Assert.False(stage.map.canUndo);

        // A tap must work straight away, which shows that the refused drag left no dragging state
        // behind.
        stage.Tap(2, 2);
        Assert.Equal((-1, 1, 2, -1), (node.linksTop, node.linksRight, node.linksBottom, node.linksLeft));
        Assert.Equal(1, stage.map.playerMoves);
    }

    /// <summary>
    /// R rounds to the nearest whole number and a tie to the even one, so 0.5 gives 0 but 1.5 gives
    /// 2. A drop exactly halfway therefore stays put after half a cell and moves two cells after
    /// one and a half.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 2, 2)]    // half a cell right: R(0.5) = 0
    [InlineData(90, 0, 4, 2)]    // one and a half: R(1.5) = 2
    [InlineData(-30, 0, 2, 2)]   // R(-0.5) = 0
    [InlineData(-90, 0, 0, 2)]   // R(-1.5) = -2
    [InlineData(0, 90, 2, 0)]    // one and a half up
    [InlineData(0, -90, 2, 4)]   // one and a half down
    [InlineData(0, -30, 2, 2)]
    public void A_drop_halfway_between_cells_picks_the_even_offset(float dx, float dy, int column, int row)
    {
        using var stage = new BoardStage();
        var map = new Map();
        var node = Place(map, 2, 2, top: 1, type: NodeType.Moveable);
        SnapshotSolution(map);
        stage.Play(map);

        // The drag's eight steps are exact in binary, 30 / 8 = 3.75, so the tie is a real one and
        // not a value just beside it.
        stage.Drag(2, 2, new Vector2(dx, dy));

        Assert.Equal((column, row), (node.x, node.y));
        // Back onto its own cell is no move.
        Assert.Equal((column, row) == (2, 2) ? 0 : 1, stage.map.playerMoves);
    }

    [Fact]
    public void The_solving_move_stops_the_buttons_at_once_and_reports_once_after_a_moment()
    {
        using var stage = new BoardStage();
        stage.Play(OneTapFromSolved());
        // Each of the four nodes has a button on the board and one in the hint, static nodes
        // included.
        Assert.Equal((4, 4), stage.ButtonsInteractable());

        stage.Tap(1, 2);

        Assert.Equal((0, 0), stage.ButtonsInteractable());
        Assert.Empty(stage.completed);
        // The report is delayed: nothing has arrived after 0.25 seconds, and it is there 0.05
        // later. One move is within the limit of 6, hence three stars. The further two seconds
        // would expose a repeated report.
        stage.host.RunFor(0.25f);
        Assert.Empty(stage.completed);
        stage.host.RunFor(0.05f);
        Assert.Equal([(1, 3, 3)], stage.completed);
        stage.host.RunFor(2f);
        Assert.Single(stage.completed);
    }

    [Fact]
    public void A_new_board_before_the_report_keeps_the_solve_as_it_was_at_the_solving_move_and_marks_it_as_another_boards()
    {
        using var stage = new BoardStage();
        // Six earlier moves and the tap make 7, one over the three-star limit, so this solve is
        // worth two stars. A rating taken after the restart, with 0 moves, would give three.
        stage.Resume(OneTapFromSolved(), 6);
        stage.Tap(1, 2);
        var marks = new List<bool>();
        // The mark has to be read inside the listener, because it holds only while the report is
        // being delivered and is false again afterwards.
        MenuManagerScript.instance!.OnLevelCompleted.AddListener((_, _, _) => marks.Add(stage.map.reportIsForAnotherBoard));

        // Restart a tenth of a second later: the moves start again, the solve already made stands.
        stage.host.RunFor(0.1f);
        // The new board has the same collection and index as the old one, so the numbers in the
        // report can't tell them apart; only the mark can.
        stage.Play(OneTapFromSolved());
        Assert.Equal(0, stage.map.playerMoves);
        stage.host.RunFor(0.3f);

        Assert.Equal([(1, 3, 2)], stage.completed);
        Assert.Equal([true], marks);
        Assert.False(stage.map.reportIsForAnotherBoard);

        // A solve of the board on screen is its own.
        stage.Tap(1, 2);
        stage.host.RunFor(0.4f);
        Assert.Equal([(1, 3, 2), (1, 3, 3)], stage.completed);
        Assert.Equal([true, false], marks);
    }

    [Theory]
    [InlineData(6, 3)]
    [InlineData(7, 2)]
    [InlineData(11, 2)]
    [InlineData(12, 1)]
    public void The_report_rates_the_moves_against_both_thresholds(int moves, int stars)
    {
        using var stage = new BoardStage();
        // The tap adds the last move, so the play resumes one short of the total. Both limits are
        // inclusive: 6 still earns three stars and 11 still two, while 7 and 12 are the first to
        // lose one.
        stage.Resume(OneTapFromSolved(), moves - 1);

        stage.Tap(1, 2);
        stage.host.RunFor(0.4f);

        Assert.Equal([(1, 3, stars)], stage.completed);
    }

    [Fact]
    public void Taps_and_drags_are_ignored_once_the_board_is_solved()
    {
        using var stage = new BoardStage();
        var map = OneTapFromSolved();
        stage.Play(map);
        stage.Tap(1, 2);
        // The nodes are fetched before the input, so the same objects can be checked whatever cell
        // they are in afterwards.
        var turner = map.nodes[4, 0]!;
        var mover = map.nodes[0, 4]!;

        stage.Tap(4, 0);
        // The target (2,4) is empty, so on an unsolved board this drop would be made.
        stage.Drag(0, 4, new Vector2(120, 0));
        stage.host.RunFor(0.5f);

        // The count is still that of the solving tap; a turn or a drop would each have raised it.
        Assert.Equal(1, stage.map.playerMoves);
        Assert.Equal((0, 4), (mover.x, mover.y));
        Assert.Equal(MapScript.CellPosition(0, 4), stage.View(0, 4).transform.anchoredPosition);
        Assert.Equal(-1, turner.linksTop);
        Assert.Single(stage.completed);
    }

    [Fact]
    public void A_turning_mover_is_dragged_without_turning_and_turns_when_tapped_afterwards()
    {
        using var stage = new BoardStage();
        var map = new Map();
        var node = Place(map, 0, 0, top: 3, type: NodeType.MoveableRotatable);
        Place(map, 4, 4, bottom: 1);
        SnapshotSolution(map);
        stage.Play(map);

        // Two columns right and two rows down lead to (2,2). The link still points up afterwards,
        // so the release after a drag does not also turn the node.
        stage.Drag(0, 0, new Vector2(120, -120));
        Assert.Equal((2, 2, 3), (node.x, node.y, node.linksTop));

        stage.Tap(2, 2);
        Assert.Equal((-1, 3), (node.linksTop, node.linksRight));
        // The drop and the turn count as one move each.
        Assert.Equal(2, stage.map.playerMoves);
    }

    [Fact]
    public void The_hint_shows_the_solution_for_its_time_and_takes_no_input()
    {
        using var stage = new BoardStage();
        var map = OneTapFromSolved();
        stage.Play(map);
        // The third solution entry belongs to the node at (4,0), whose hint view is tapped below.
        var solutionTwin = map.solution[2];

        stage.map.ShowHint(3f);
        stage.host.Step();
        Assert.False(stage.nodes.activeSelf);
        Assert.True(stage.hint.activeSelf);
        var hintView = stage.hint.Find("node (4,0)")!;
        // The hint's icons are half transparent, while those of the board keep their full opacity.
        Assert.Equal(0.5f, hintView.Find("Icon")!.GetComponent<Image>()!.color.a);
        Assert.Equal(1f, stage.View(4, 0).gameObject.Find("Icon")!.GetComponent<Image>()!.color.a);

        stage.Tap(4, 0);
        Assert.Equal(-1, solutionTwin.linksTop);
        Assert.Equal(0, stage.map.playerMoves);

        // The frames already run count toward the three seconds too, so this stops just short of
        // the end and the next 0.2 seconds pass it.
        stage.host.RunFor(2.9f);
        Assert.True(stage.hint.activeSelf);
        stage.host.RunFor(0.2f);
        Assert.True(stage.nodes.activeSelf);
        Assert.False(stage.hint.activeSelf);
    }

    [Fact]
    public void Leaving_the_board_mid_hint_brings_the_board_back_for_the_next_visit()
    {
        using var stage = new BoardStage();
        stage.Play(OneTapFromSolved());
        stage.map.ShowHint(3f);
        stage.host.RunFor(1f);

        // The game screen goes away (back, Escape) while the solution shows, and comes back later.
        stage.map.gameObject.SetActive(false);
        // The time away is longer than the two seconds the hint had left, and the board must be
        // back after a single frame, without waiting for the rest of the hint.
        stage.host.RunFor(5f);
        stage.map.gameObject.SetActive(true);
        stage.host.Step();

        Assert.True(stage.nodes.activeSelf);
        Assert.False(stage.hint.activeSelf);
        stage.Tap(1, 2);
        Assert.Equal(1, stage.map.playerMoves);
    }

    [Fact]
    public void A_second_hint_lasts_its_own_time_and_a_new_board_starts_in_view()
    {
        using var stage = new BoardStage();
        stage.Play(OneTapFromSolved());
        stage.map.ShowHint(3f);
        stage.host.RunFor(2f);
        stage.map.ShowHint(3f);

        // By now 4.5 seconds have passed since the first hint, whose end at 3 must not cut off the
        // second. The next 0.6 seconds bring the second to 3.1, past its own end.
        stage.host.RunFor(2.5f);
        Assert.True(stage.hint.activeSelf);
        stage.host.RunFor(0.6f);
        Assert.False(stage.hint.activeSelf);

        stage.map.ShowHint(3f);
        stage.host.RunFor(1f);
        // The third hint still has two seconds to run when the new level is loaded, so the load
        // itself has to bring the board back into view.
        stage.Play(OneTapFromSolved());
        Assert.True(stage.nodes.activeSelf);
        Assert.False(stage.hint.activeSelf);
    }

    [Fact]
    public void A_hint_without_a_hint_container_changes_nothing()
    {
        using var stage = new BoardStage();
        stage.Play(OneTapFromSolved());
        // The reference is kept before the container is taken from the board, because the stage
        // reads it through the board and would return null afterwards.
        var hint = stage.hint;
        stage.map.hintNodesContainer = null;

        stage.map.ShowHint(3f);
        stage.host.Step();

        // The board must stay visible, since hiding it with no hint to show would leave the player
        // an empty screen.
        Assert.True(stage.nodes.activeSelf);
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void Without_a_level_the_board_stands_by_with_an_unnamed_map_seeded_as_the_empty_name()
    {
        using var stage = new BoardStage();
        // LoadLevel is called directly because Play would assign a level first.
        stage.map.LoadLevel();
        stage.host.Step();

        var expected = new Map { name = "" };
        // The expected map goes through the same two generator steps in the same order, and is
        // compared node by node in list order, with places, links and types.
        expected.GenerateRandom(5);
        expected.RandomizeMap(3, [NodeType.Static, NodeType.Rotatable, NodeType.Moveable]);

        Assert.Null(stage.map.level.name);
        Assert.Equal(5, stage.map.level.nodesList.Count);
        Assert.Equal(
            expected.nodesList.Select(n => (n.x, n.y, n.linksTop, n.linksRight, n.linksBottom, n.linksLeft, n.nodeType)),
            stage.map.level.nodesList.Select(n => (n.x, n.y, n.linksTop, n.linksRight, n.linksBottom, n.linksLeft, n.nodeType)));
        // Without the argument that includes inactive objects, this counts only the views that are
        // showing.
        Assert.Equal(5, stage.nodes.GetComponentsInChildren<NodeScript>().Count);
    }

    [Fact]
    public void Showing_the_board_announces_its_level()
    {
        using var stage = new BoardStage();
        stage.Play(OneTapFromSolved());
        stage.map.gameObject.SetActive(false);
        stage.map.gameObject.SetActive(true);

        // A single entry shows that hiding and showing the board announces the level once, and
        // that loading it through Play announces nothing by itself.
        Assert.Equal([(1, 3)], stage.started);
    }
}
