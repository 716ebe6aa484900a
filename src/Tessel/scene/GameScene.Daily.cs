/*
 * Builds the daily puzzle's card on the menu, the Endless button on the collections screen, and
 * four popups: the daily panel, the calendar, the endless tracks and the panel over a solved
 * board. It lays out empty labels and buttons and hands them to one DailyAndEndlessPlay component,
 * which writes their texts and answers most of the clicks. Each popup's overlay goes to flow,
 * where that component finds the ones it shows, hides or tests. The flow with its menu and
 * collections screens, the board and the assets must therefore exist before BuildDailyAndEndless
 * runs, and the component before the panels.
 */
using System.Numerics;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    /// <summary>
    /// Null until BuildDailyAndEndless has run, despite the non-nullable type, so nothing built
    /// earlier may read it.
    /// </summary>
    public DailyAndEndlessPlay dailyPlay { get; private set; } = null!;

    /// <summary>The daily puzzle's card on the menu and its panels, the endless tracks on the collections screen.</summary>
    private void BuildDailyAndEndless()
    {
        // Created ahead of the widgets, because the builders below store labels in its fields and
        // hook its methods to their buttons.
        dailyPlay = engine.CreateObject("DailyAndEndless").AddComponent<DailyAndEndlessPlay>();
        dailyPlay.flow = flow;
        dailyPlay.board = board;

        // Between the Settings row and the gift card: the daily's name, and its moves once solved and the countdown.
        var card = SceneKit.Button(engine, "Daily", flow.menu!, assets.ui.panel, SceneKit.Top, new Vector2(0, -489), new Vector2(300, 48));
        // "Daily puzzle  Mon 4 Jan": the day the board is of, quieter, after the name.
        var titleRow = SceneKit.Rect(engine, "TitleRow", card.gameObject, SceneKit.Centre, new Vector2(0, 9), new Vector2(280, 20));
        var name = Label("Title", titleRow, "Daily puzzle", 16, Palette.text, SceneKit.Centre, Vector2.Zero, new Vector2(120, 20), bold: true);
        // Starts empty and is filled by RefreshMenuLine, which leaves it blank until the first
        // daily exists.
        dailyPlay.menuDate = Label("Date", titleRow, "", 13, Palette.textMuted, SceneKit.Centre, new Vector2(0, -1), new Vector2(80, 20));
        var titleLine = titleRow.AddComponent<CentredLine>();
        titleLine.pieces = [name.transform, dailyPlay.menuDate.transform];
        // One gap per piece, in the same order as pieces: none before the name, 8 units before the
        // date.
        titleLine.gapsBefore = [0, 8];
        dailyPlay.menuLine = Label("Line", card.gameObject, "", 12, Palette.textMuted, SceneKit.Centre, new Vector2(0, -11), new Vector2(280, 16));
        card.onClick.AddListener(dailyPlay.OpenDailyPanel);

        BuildDailyPanel();
        BuildCalendar();
        BuildEndless();
        BuildBoardSolved();
    }

    private void BuildDailyPanel()
    {
        var overlay = Popup("DailyPanel", new Vector2(312, 520), out var panel);
        // The component's Update tests this overlay's activeSelf: while it is open, the countdown
        // and the table are refreshed once a second.
        flow.daily = overlay;
        Label("Title", panel, "Daily puzzle", 24, Palette.text, SceneKit.Top, new Vector2(0, -36), new Vector2(220, 32), bold: true);
        CloseButton(panel, dailyPlay.CloseDailyPanel);
        dailyPlay.dailyDate = Label("Date", panel, "", SmallSize, Palette.textMuted, SceneKit.Top, new Vector2(0, -70), new Vector2(272, 20));
        dailyPlay.dailyStatus = Label("Status", panel, "", 16, Palette.text, SceneKit.Top, new Vector2(0, -96), new Vector2(272, 22), bold: true);
        dailyPlay.dailyNext = Label("Next", panel, "", 13, Palette.textMuted, SceneKit.Top, new Vector2(0, -120), new Vector2(272, 18));
        dailyPlay.dailyStreak = Label("Streak", panel, "", 13, Palette.gold, SceneKit.Top, new Vector2(0, -142), new Vector2(272, 18));
        TextButton("PlayDaily", panel, "Play", assets.ui.buttonPrimary, assets.ui.play, SceneKit.Top, new Vector2(0, -184), new Vector2(200, 44))
            .onClick.AddListener(dailyPlay.PlayToday);
        // Repeats the name given to the Play button just above; keep the two the same.
        DefaultFocusOn(panel, "PlayDaily");
        Label("LeaderboardTitle", panel, "Leaderboard", 16, Palette.text, SceneKit.Top, new Vector2(0, -226), new Vector2(272, 22), bold: true);
        // What stands in for the table (offline, no leaderboard, nobody yet); empty while the table shows.
        var board = Label("Leaderboard", panel, "", 13, Palette.textMuted, SceneKit.Top, new Vector2(0, -290), new Vector2(272, 84), TextAnchor.UpperCenter);
        // The text can be a whole sentence, such as the offline notice, or a problem reported by
        // DailyNet, too long for one line of 272 units.
        board.wrap = true;
        dailyPlay.dailyBoardText = board;
        BuildLeaderboardRows(panel);
        dailyPlay.dailyYou = Label("You", panel, "", 13, Palette.text, SceneKit.Top, new Vector2(0, -426), new Vector2(272, 18), bold: true);
        // OpenCalendar is hooked before BuildCalendar has run; that works because it reads the
        // calendar field only when clicked.
        TextButton("EarlierDays", panel, "Earlier days", assets.ui.buttonSecondary, null, SceneKit.Top, new Vector2(0, -474), new Vector2(200, 42))
            .onClick.AddListener(OpenCalendar);
    }

    // The top ten in columns: rank, nickname and moves, so that the rows line up whatever their widths.
    private void BuildLeaderboardRows(GameObject panel)
    {
        int count = DailyAndEndlessPlay.LeaderboardRows;
        var ranks = new Text[count];
        var names = new Text[count];
        var moves = new Text[count];
        for (int i = 0; i < count; i++)
        {
            // Rows are 16.5 units apart: the first at -254, the tenth at -402.5, just above the
            // "You" line at -426. They share their space with the message label, which works
            // because FillBoard leaves the message empty only when there are rows to show.
            var row = SceneKit.Rect(engine, "Row" + i, panel, SceneKit.Top, new Vector2(0, -254 - (i * 16.5f)), new Vector2(248, 16));
            ranks[i] = Label("Rank", row, "", 13, Palette.textMuted, SceneKit.Left, new Vector2(16, 0), new Vector2(32, 16), TextAnchor.MiddleRight);
            // The x is the column's left edge, 40, plus half its width of 140.
            names[i] = Label("Name", row, "", 13, Palette.text, SceneKit.Left, new Vector2(40 + 70, 0), new Vector2(140, 16), TextAnchor.MiddleLeft);
            moves[i] = Label("Moves", row, "", 13, Palette.textMuted, SceneKit.Right, new Vector2(-40, 0), new Vector2(80, 16), TextAnchor.MiddleRight);
        }

        // FillBoard loops over boardNames and uses the same index in the other two arrays, so the
        // three must keep equal lengths.
        dailyPlay.boardRanks = ranks;
        dailyPlay.boardNames = names;
        dailyPlay.boardMoves = moves;
    }

    private GameObject? calendar;

    /// <summary>The calendar of earlier dailies, over the daily panel.</summary>
    public void OpenCalendar()
    {
        // Refreshed before it shows, as this sets which days are visible, their labels and ticks,
        // and the panel's height.
        dailyPlay.RefreshDaily();
        calendar?.SetActive(true);
    }

    private void BuildCalendar()
    {
        // The height of 400 lasts only until RefreshCalendar sizes the panel to its rows: 7 days
        // make 2 rows and 197 units, all 30 make 6 rows and 389.
        calendar = Popup("Calendar", new Vector2(312, 400), out var panel);
        flow.calendar = calendar;
        Label("Title", panel, "Earlier days", 24, Palette.text, SceneKit.Top, new Vector2(0, -36), new Vector2(220, 32), bold: true);
        CloseButton(panel, () => calendar.SetActive(false));
        // Today's button (first, named "Today") counts for the streak like the Play button; the note is about the others.
        Label("Note", panel, DailyAndEndlessPlay.CalendarNote, 12, Palette.textMuted, SceneKit.Top, new Vector2(0, -66), new Vector2(288, 18));
        var days = new Button[DailyAndEndlessPlay.CalendarDays];
        var labels = new Text[days.Length];
        for (int i = 0; i < days.Length; i++)
        {
            // Five days to a row: i = 7 gives column 2, row 1, so x = 0 and y = -152. The click
            // handler needs its own copy in back, since a for loop's variable is shared by its
            // lambdas and would be 30 for every button by the time one is clicked.
            int column = i % 5, row = i / 5, back = i;
            var day = SceneKit.Button(engine, "Day" + i, panel, i == 0 ? assets.ui.buttonPrimary : assets.ui.buttonSecondary, SceneKit.Top,
                new Vector2(-112 + (column * 56), -104 - (row * 48)), new Vector2(52, 42));
            labels[i] = Label("Label", day.gameObject, "", 11, Palette.text, SceneKit.Centre, Vector2.Zero, new Vector2(40, 40), bold: true);
            // "Today" is one word: it shrinks to fit rather than break; its tick goes on a line of its own.
            labels[i].wrap = i > 0;
            day.onClick.AddListener(() =>
            {
                calendar.SetActive(false);
                // Passes a distance, not a date: the day is counted back from the UTC date at the
                // click.
                dailyPlay.OpenDayBack(back);
            });
            days[i] = day;
        }

        dailyPlay.calendarDays = days;
        dailyPlay.calendarLabels = labels;
        // The panel itself, not the overlay around it, because RefreshCalendar changes this
        // transform's height.
        dailyPlay.calendarPanel = panel.transform;
    }

    private void BuildEndless()
    {
        TextButton("EndlessButton", flow.collections!, "Endless boards", assets.ui.buttonSecondary, null, SceneKit.Top, new Vector2(0, -500), new Vector2(300, 54))
            .onClick.AddListener(dailyPlay.OpenEndlessPanel);

        var overlay = Popup("EndlessPanel", new Vector2(312, 336), out var panel);
        flow.endless = overlay;
        Label("Title", panel, "Endless boards", 22, Palette.text, SceneKit.Top, new Vector2(-8, -36), new Vector2(200, 32), bold: true);
        CloseButton(panel, dailyPlay.CloseEndlessPanel);
        // Sized and ordered as EndlessTracks.All, because RefreshEndless pairs line i with track
        // i.
        var lines = new Text[EndlessTracks.All.Count];
        for (int i = 0; i < lines.Length; i++)
        {
            // Declared inside the loop, so each Play button's handler keeps its own track.
            EndlessTrack track = EndlessTracks.All[i];
            // Tracks sit 86 units apart, at -100, -186 and -272; a fourth would land at -358,
            // beyond the panel's height of 336.
            float y = -100 - (i * 86);
            // The name, then its line (up to two rows) a little below it, so the two never touch.
            Label("Name" + i, panel, track.title + " · " + track.nodes + " nodes", 16, Palette.text, SceneKit.TopLeft,
                new Vector2(24 + 90, y + 11), new Vector2(180, 22), TextAnchor.MiddleLeft, bold: true);
            lines[i] = Label("Line" + i, panel, "", 12, Palette.textMuted, SceneKit.TopLeft, new Vector2(24 + 90, y - 22), new Vector2(180, 34),
                TextAnchor.UpperLeft);
            lines[i].wrap = true;
            TextButton("Play" + i, panel, "Play", assets.ui.buttonPrimary, null, SceneKit.TopRight, new Vector2(-62, y), new Vector2(84, 42))
                .onClick.AddListener(() => dailyPlay.OpenEndless(track));
        }

        dailyPlay.endlessLines = lines;
    }

    private void BuildBoardSolved()
    {
        var overlay = Popup("BoardSolved", new Vector2(300, 240), out var panel);
        flow.boardSolved = overlay;
        dailyPlay.solvedTitle = Label("Title", panel, "", 20, Palette.text, SceneKit.Top, new Vector2(0, -42), new Vector2(270, 28), bold: true);
        var text = Label("Text", panel, "", SmallSize, Palette.textMuted, SceneKit.Top, new Vector2(0, -110), new Vector2(270, 76), TextAnchor.UpperCenter);
        // A daily's text has the moves, then the streak, and gains a further line once the server
        // has answered with a rank or a refusal.
        text.wrap = true;
        dailyPlay.solvedText = text;
        // Side by side after an endless board; a daily has no next board, and Done then sits alone in the middle.
        dailyPlay.solvedNext = TextButton("NextBoard", panel, "Next board", assets.ui.buttonPrimary, null, SceneKit.Bottom, new Vector2(-70, 46), new Vector2(132, 46));
        // NextEndless reopens the track last played; OnSolved has recorded the solve by then, so
        // the records choose the board to follow.
        dailyPlay.solvedNext.onClick.AddListener(() =>
        {
            flow.boardSolved!.SetActive(false);
            dailyPlay.NextEndless();
        });
        // ShowSolved moves this button to x = 0 for a daily and back to 70 for an endless board,
        // so a change of the 70 here must be made there too.
        dailyPlay.solvedDone = TextButton("Done", panel, "Done", assets.ui.buttonSecondary, null, SceneKit.Bottom, new Vector2(70, 46), new Vector2(132, 46));
        dailyPlay.solvedDone.onClick.AddListener(dailyPlay.CloseSolved);
    }

    private void CloseButton(GameObject panel, Action close)
    {
        var button = SceneKit.Button(engine, "Close", panel, assets.ui.buttonSquare, SceneKit.TopRight, new Vector2(-36, -36), new Vector2(44, 44));
        SceneKit.Picture(engine, "Image", button.gameObject, assets.ui.close, SceneKit.Centre, new Vector2(0, 1), new Vector2(24, 24));
        button.onClick.AddListener(close);
    }
}
