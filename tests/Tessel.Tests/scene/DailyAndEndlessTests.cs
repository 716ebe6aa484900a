/*
 * Plays daily puzzles and endless boards through the real menus and checks what a solve leaves
 * behind: records, streak, the queue for the server, panels and the title line. Tests that depend
 * on the date set the clock first and run the host for a moment before they open a panel. Solve
 * then plays the open board to its end and returns a move count, which callers compare with the
 * shown texts and with DailyRecords. The streak test uses no screens and hands its dates straight
 * to DailyRecords.
 */
using GameTemplate.Scripts;
using Tessel.Scene;
using Tessel.Scripts;
using Tessel.Testing;

namespace Tessel.Tests.Scene;

public class DailyAndEndlessTests : SceneTest
{
    /// <summary>
    /// Half past nine UTC leaves 14 h 30 min to midnight; once the host has run a moment, the rest
    /// shows rounded down as 14 h 29 min.
    /// </summary>
    private static readonly DateTime Monday = new(2027, 1, 4, 9, 30, 0, DateTimeKind.Utc);

    [Fact]
    public void The_daily_from_the_menu_is_the_dates_board_and_its_solve_is_kept_for_the_server()
    {
        using var player = new Player();
        player.host.clock.Set(Monday);
        player.host.RunFor(1.1f);
        Assert.True(player.Sees("Next in 14 h 29 min"));

        player.TapText("Daily puzzle");
        Assert.True(player.Sees("Not solved yet"));
        Assert.True(player.Sees("Offline: a solved daily goes to the leaderboard at your next online start."));
        player.TapText("Play");
        Assert.Equal("Daily 2027-01-04", player.board.level.name);

        int moves = Solve(player);
        Assert.True(player.Sees("Daily puzzle solved!"));
        DailyAndEndlessPlay play = player.scene.dailyPlay;
        // Solve counts the moves it made and the records hold what the board counted, so equal
        // numbers show that its taps and drags were accepted and counted once.
        Assert.Equal(moves, play.records.BestMoves(new DateOnly(2027, 1, 4)));
        Assert.Equal(1, play.records.Streak(new DateOnly(2027, 1, 4)));

        // What waits for the server replays to the same count on the day's board.
        DailySubmission waiting = Assert.Single(play.records.Waiting());
        Assert.True(PlaySteps.TryParse(waiting.steps, 1000, out List<PlayStep> steps));
        // Index 3 of collection 10 is the board of 4 January. The session plays on a clone, so the
        // replay leaves the prepared map as it was.
        PlayResult? replay = PlaySteps.Replay(new PlaySession(new LevelRecipes().PrepareLevel(10, 3).Clone()), steps);
        Assert.Equal((true, moves), (replay!.Value.solved, replay.Value.moves));

        // Back goes to the menu, not to a level list; no level of a collection was solved and no coin was awarded.
        player.TapText("Done");
        Assert.True(player.Sees("Daily puzzle"));
        // The daily has a collection and an index like a level, but its solve must not be stored
        // under that level key; an unwritten key reads as the default 0.
        Assert.Equal(0, player.host.engine.prefs.GetInt(PrefsKeys.Levels.StateKey(10, 3), 0));

        // The calendar ticks today's button, the tick under the name so that "Today" keeps its size.
        player.TapText("Daily puzzle");
        player.TapText("Earlier days");
        player.host.RunFor(0.5f);
        Assert.True(player.Sees(DailyAndEndlessPlay.TodayLabel + "\n✓"));
    }

    [Fact]
    public void The_streak_counts_days_in_a_row_and_an_earlier_day_only_its_record()
    {
        using var player = new Player();
        DailyRecords records = new(player.host.engine.prefs);
        DateOnly monday = new(2027, 1, 4);
        // The first date is the puzzle's day, the second the day it was solved; a day joins the
        // streak when the two agree.
        records.RecordDaily(monday.AddDays(-1), monday.AddDays(-1), 20, 60, hinted: false);
        records.RecordDaily(monday, monday, 18, 50, hinted: false);
        Assert.Equal(2, records.Streak(monday));
        // A day not yet solved does not break the run: on Tuesday the streak is still 2, and on
        // Wednesday, with Tuesday missed, it is 0.
        Assert.Equal(2, records.Streak(monday.AddDays(1)));
        Assert.Equal(0, records.Streak(monday.AddDays(2)));

        // Tuesday solved on Thursday: a record, not a streak day.
        records.RecordDaily(monday.AddDays(1), monday.AddDays(3), 15, 40, hinted: false);
        Assert.Equal(15, records.BestMoves(monday.AddDays(1)));
        Assert.Equal(0, records.Streak(monday.AddDays(3)));
    }

    [Fact]
    public void An_endless_track_moves_on_after_each_solve_and_keeps_its_records_across_a_restart()
    {
        using var first = new Player(keepData: true);
        first.TapText("Play");
        first.TapText("Endless boards");
        first.TapObject("Canvas/EndlessPanel/Panel/Play0");
        Assert.Equal("Endless 1", first.board.level.name);
        int moves = Solve(first);
        Assert.True(first.Sees("Endless 1 solved!"));
        Assert.True(first.Sees("Small · " + moves + (moves == 1 ? " move" : " moves") + " · ★★★"));
        first.TapText("Next board");
        Assert.Equal("Endless 2", first.board.level.name);
        // Has to come before the second player opens the same folder, so that the solve is there
        // to be read.
        first.host.engine.prefs.Save();

        using var again = new Player(dataFolder: first.dataFolder);
        EndlessTrack small = EndlessTracks.All[0];
        DailyRecords records = again.scene.dailyPlay.records;
        // NextBoard counts from 0 while the screens count from 1: after one solve it is 1, shown
        // as Board 2 and named Endless 2.
        Assert.Equal((1, 1, moves), (records.NextBoard(small), records.Solves(small), records.EndlessBest(small)));
        again.TapText("Play");
        again.TapText("Endless boards");
        Assert.True(again.Sees("Board 2 · 1 solved · best " + moves + (moves == 1 ? " move" : " moves") + " · 3 ★"));

        // The statistics panel counts the track too.
        again.scene.flow.OpenStatistics();
        again.host.RunFor(0.5f);
        Assert.True(again.Sees("Endless · Small 1 (best " + moves + ", 3 ★) · Medium 0 · Large 0"));
    }

    [Fact]
    public void The_menu_card_names_the_day_and_the_calendar_is_as_tall_as_its_days_and_closes_first_on_escape()
    {
        using var player = new Player();
        player.host.clock.Set(Monday);
        player.host.RunFor(1.1f);
        Assert.True(player.Sees("Mon 4 Jan"));

        player.TapText("Daily puzzle");
        player.TapText("Earlier days");
        player.host.RunFor(0.5f);
        // 1 to 4 January: one row of days, not a card sized for thirty.
        var panel = player.host.Find("Canvas/Calendar/Panel").transform;
        Assert.Equal(149, panel.sizeDelta.Y);
        Assert.True(player.Sees("Jan 1"));
        // Today's button counts for the streak: it is named apart from the earlier days the note speaks of.
        Assert.True(player.Sees(DailyAndEndlessPlay.TodayLabel));
        Assert.False(player.Sees("Jan 4"));
        var note = player.Look().FindText(DailyAndEndlessPlay.CalendarNote);
        Assert.True(note is { isVisible: true });
        var ink = player.host.engine.textMeasurer.MeasureText(note.Value.text!, note.Value.fontSize, null, false);
        Assert.True(ink.X <= panel.worldBounds.width - 20, $"the note ({ink.X:0} wide) fits its {panel.worldBounds.width:0}-wide card");
        // Day objects are numbered back from today, so Day3 is 1 January, the last of the four
        // shown.
        var lastDay = player.host.Find("Canvas/Calendar/Panel/Day3").transform.worldBounds;
        // World y grows upwards, so yMin is the lower edge and the day must end more than 10
        // pixels above the card's.
        Assert.True(lastDay.yMin > panel.worldBounds.yMin + 10, "the days sit inside the card");

        // Escape closes the calendar and leaves the daily panel open; the next one closes that.
        player.host.TypeKey(Tessel.Platform.Input.Key.Escape);
        player.host.RunFor(0.5f);
        Assert.False(player.host.Find("Canvas/Calendar").activeSelf);
        Assert.True(player.scene.flow.daily!.activeSelf);
        player.host.TypeKey(Tessel.Platform.Input.Key.Escape);
        player.host.RunFor(0.5f);
        Assert.False(player.scene.flow.daily!.activeSelf);
        // One Escape closes one panel: the second is used up by the daily panel and must not also
        // raise the quit question.
        Assert.False(player.scene.flow.quitConfirm!.activeSelf);
    }

    [Fact]
    public void The_solved_panel_centres_done_after_a_daily_and_fits_both_buttons_after_an_endless_board()
    {
        using var player = new Player();
        player.host.clock.Set(Monday);
        player.host.RunFor(0.2f);
        player.TapText("Daily puzzle");
        player.TapText("Play");
        int moves = Solve(player);
        var solved = player.host.Find("Canvas/BoardSolved/Panel").transform.worldBounds;
        var done = player.host.Find("Canvas/BoardSolved/Panel/Done").transform.worldBounds;
        Assert.InRange(done.center.X, solved.center.X - 0.5f, solved.center.X + 0.5f);
        player.TapText("Done");
        Assert.True(player.Sees("Solved in " + moves + " moves · Next in 14 h 29 min"));

        player.TapText("Play");
        player.TapText("Endless boards");
        player.TapObject("Canvas/EndlessPanel/Panel/Play0");
        Solve(player);
        var frame = player.Look();
        foreach (string button in (string[])["NextBoard", "Done"])
        {
            var box = player.host.Find("Canvas/BoardSolved/Panel/" + button).transform.worldBounds;
            // The object names and the words on the buttons differ for NextBoard, so the label is
            // looked up by its drawn text.
            var label = frame.FindText(button == "Done" ? "Done" : "Next board")!.Value.bounds;
            Assert.True(label.xMin >= box.xMin + 4 && label.xMax <= box.xMax - 4, button + "'s label inside its button");
        }

        // Strictly less, so the two buttons neither overlap nor touch.
        Assert.True(player.host.Find("Canvas/BoardSolved/Panel/NextBoard").transform.worldBounds.xMax
            < player.host.Find("Canvas/BoardSolved/Panel/Done").transform.worldBounds.xMin);
    }

    /// <summary>
    /// One day back is still inside the window for the server and three days back is outside it;
    /// both are kept as records.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void An_earlier_day_from_the_calendar_is_recorded_and_queued_for_the_server_only_within_its_window(int daysBack, bool queued)
    {
        using var player = new Player();
        player.host.clock.Set(Monday);
        player.host.RunFor(0.2f);
        player.TapText("Daily puzzle");
        player.TapText("Earlier days");
        player.host.RunFor(0.5f);
        // The number is the days back from today: Day1 is 3 January and Day3 is 1 January.
        player.TapObject("Canvas/Calendar/Panel/Day" + daysBack);
        DateOnly day = new DateOnly(2027, 1, 4).AddDays(-daysBack);
        Assert.Equal("Daily " + DailyRecords.Text(day), player.board.level.name);
        int moves = Solve(player);
        DailyRecords records = player.scene.dailyPlay.records;
        Assert.Equal(moves, records.BestMoves(day));
        // Solved late, yesterday's puzzle leaves the streak at 0; solved on its own day it would
        // have carried a streak of 1 into today.
        Assert.Equal(0, records.Streak(new DateOnly(2027, 1, 4)));
        Assert.Equal(queued ? [day] : [], records.Waiting().Select(w => w.day));
    }

    /// <summary>
    /// The board to open, then the title expected. The last character of an endless entry picks the
    /// button, so "endless 1" taps Play1, the Medium track.
    /// </summary>
    public static TheoryData<string, string> TitleLines => new()
    {
        { "daily", "Daily 2027-01-04" },
        { "endless 0", "Small · Endless 1" },
        { "endless 1", "Medium · Endless 1" },
        { "endless 2", "Large · Endless 1" },
    };

    [Theory]
    [MemberData(nameof(TitleLines))]
    public void The_title_line_names_a_daily_alone_and_an_endless_board_by_its_track_and_a_level_after_it_by_its_collection(string board, string line)
    {
        using var player = new Player();
        player.host.clock.Set(Monday);
        player.host.RunFor(0.2f);
        if (board == "daily")
        {
            player.TapText("Daily puzzle");
            player.TapText("Play");
        }
        else
        {
            player.TapText("Play");
            player.TapText("Endless boards");
            player.TapObject("Canvas/EndlessPanel/Panel/Play" + board[^1]);
        }

        player.host.RunFor(0.2f);
        Assert.Equal(line, TitleLine(player));

        // Back to an ordinary level: its collection and the dot come back.
        player.TapObject("Canvas/Game/Back");
        // Hides the panels this test came through, so that the texts tapped next are not looked
        // for among theirs; the null checks cover a panel this case never opened.
        player.scene.flow.endless?.SetActive(false);
        player.scene.flow.daily?.SetActive(false);
        player.host.RunFor(0.2f);
        // Play is tapped only when the collections are not showing already, because both ways back
        // end up in this one path.
        if (!player.Sees("Easy")) player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        player.host.RunFor(0.2f);
        Assert.Equal("Easy · Level 1", TitleLine(player));
    }

    // The title line as drawn: its visible pieces left to right; the line must sit centred in its row.
    private static string TitleLine(Player player)
    {
        var row = player.host.Find("Canvas/Game/TitleRow");
        var frame = player.Look();
        // OfType drops the texts that have no record in the frame, and sorting by x gives the
        // reading order whatever order the objects have. A title drawn as a single piece comes out
        // unchanged.
        var drawn = row.GetComponentsInChildren<Tessel.Platform.UI.Text>()
            .Select(t => frame.Of(t)).OfType<Tessel.Platform.Hosting.DrawRecord>()
            .Where(d => d.isVisible && d.text!.Length > 0).OrderBy(d => d.bounds.x).ToList();
        Assert.NotEmpty(drawn);
        float left = drawn.Min(d => d.bounds.x), right = drawn.Max(d => d.bounds.x + d.bounds.width);
        // The middle is taken between the outermost drawn edges, so a hidden piece that still took
        // up room could push the line off centre and fail here.
        Assert.InRange((left + right) / 2, row.transform.worldBounds.center.X - 1.5f, row.transform.worldBounds.center.X + 1.5f);
        return string.Join(' ', drawn.Select(d => d.text));
    }

    // Plays the planned moves on the board through the real taps and drags; the count it took.
    private static int Solve(Player player)
    {
        int moves = 0;
        // Asks the session afresh after each move and ends when it has none left. The cap of 100
        // ends the loop if the board never gets solved, for instance when a tap has no effect, so
        // the caller's assertions fail instead of the test hanging.
        while (player.board.session!.NextMove() is { } move && moves < 100)
        {
            if (move.kind == MoveKind.Turn) player.TapCell(move.x, move.y);
            else player.DragCell(move.x, move.y, move.toX, move.toY);
            moves++;
        }

        // Runs well past the 0.3 s before the completion report, so callers can look for the
        // solved panel straight away.
        player.host.RunFor(1.5f);
        return moves;
    }
}
