using System.Globalization;
using System.Text.Json.Nodes;
using GameTemplate.Scripts;
using NetCore;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;
using Tessel.Services;

namespace Tessel.Scene;

/// <summary>
/// The boards beyond the collections: the daily puzzle (one board a day from the UTC date, the same offline) and the
/// three endless tracks. Opens them on the board screen, records their solves on the device (no unlock, no coins),
/// sends a solved daily's step list to the server's leaderboard, and fills the daily, calendar and endless panels.
/// </summary>
public class DailyAndEndlessPlay : Component
{
    /// <summary>The calendar reaches this many days back, today included (never before the first daily).</summary>
    public const int CalendarDays = 30;

    public SceneFlow? flow;
    public MapScript? board;

    // The daily panel.
    public Text? dailyDate, dailyStatus, dailyNext, dailyStreak, dailyBoardText, dailyYou;

    /// <summary>The leaderboard's rows, the top ten: rank, nickname and moves in columns.</summary>
    public Text[] boardRanks = [], boardNames = [], boardMoves = [];

    public const int LeaderboardRows = 10;
    public Text? menuLine, menuDate;

    // The calendar: one button per day, newest first.
    public Button[] calendarDays = [];
    public Text[] calendarLabels = [];

    /// <summary>The calendar's panel: as tall as its rows of days, so the first weeks are not a mostly empty card.</summary>
    public RectTransform? calendarPanel;

    // The endless panel: a line per track.
    public Text[] endlessLines = [];

    // The panel over a solved board.
    public Text? solvedTitle, solvedText;
    public Button? solvedNext, solvedDone;

    // A solved daily's panel: its own lines, then the rank once the server has answered for the day.
    private string? _solvedDaily;
    private bool _solvedHinted;

    private readonly LevelRecipes _recipes = new();
    private DailyRecords _records = null!;
    private DateOnly _day;
    private EndlessTrack? _track;
    private int _index;
    private DateTime _started;
    private float _sinceRefresh;
    private string _lastMenuLine = "";

    public DailyRecords records => _records;

    /// <summary>What the daily says before its first day.</summary>
    public const string FirstDayLine = "The first daily puzzle is on 1 January 2027";

    /// <summary>The calendar's note under its title: the days before today count for the records, not the streak.</summary>
    public const string CalendarNote = "Only today's daily counts for the streak";

    /// <summary>Today's button in the calendar, which counts for the streak as the daily panel's Play does.</summary>
    public const string TodayLabel = "Today";

    /// <summary>The UTC date the game plays today's daily of.</summary>
    public DateOnly today => DateOnly.FromDateTime(engine.clock.UtcNow);

    protected override void Awake()
    {
        _records = new DailyRecords(engine.prefs);
        if (board is not null) board.boardSolved += OnSolved;
    }

    protected override void OnDestroy()
    {
        if (board is not null) board.boardSolved -= OnSolved;
        if (_listening) DailyNet.Instacne.changed -= RefreshDaily;
    }

    protected override void Start() => RefreshMenuLine();

    // The server's address may be known only after the first frames (the embedded server starts beside the window).
    private bool _listening;
    private DateOnly? _askedDay;

    private void Listen()
    {
        if (_listening || !NetMap.IsConfigured) return;
        _listening = true;
        DailyNet.Instacne.changed += RefreshDaily;
    }

    // The menu's line and an open daily panel's countdown follow the clock, once a second and only when the text changes.
    protected override void Update()
    {
        _sinceRefresh += engine.time.unscaledDeltaTime;
        if (_sinceRefresh < 1f) return;
        _sinceRefresh = 0;
        RefreshMenuLine();
        if (flow?.daily is not { activeSelf: true }) return;
        Listen();
        // Asked again when the UTC day turns with the panel open: it shows the new day's board.
        if (_askedDay != today && NetMap.IsConfigured)
        {
            _askedDay = today;
            DailyNet.Instacne.Board(today);
        }

        RefreshDaily();
    }

    public void OpenDailyPanel()
    {
        if (flow?.daily is null) return;
        flow.daily.SetActive(true);
        Listen();
        RefreshDaily();
        if (NetMap.IsConfigured)
        {
            _askedDay = today;
            DailyNet.Instacne.Board(today);
        }
    }

    public void CloseDailyPanel() => flow?.daily?.SetActive(false);

    public void PlayToday() => OpenDaily(today);

    /// <summary>Opens the daily of a day (today's, or an earlier one from the calendar) on the board screen.</summary>
    public void OpenDaily(DateOnly day)
    {
        if (!DailyPuzzle.Exists(day) || day > today) return;
        _day = day;
        _track = null;
        Open(BoardNames.DailyCollection, DailyPuzzle.IndexOf(day), flow?.menu);
    }

    public void OpenEndlessPanel()
    {
        flow?.endless?.SetActive(true);
        RefreshEndless();
    }

    public void CloseEndlessPanel() => flow?.endless?.SetActive(false);

    /// <summary>Opens the next board of an endless track.</summary>
    public void OpenEndless(EndlessTrack track)
    {
        _track = track;
        Open(track.collectionIndex, _records.NextBoard(track), flow?.collections);
    }

    public void NextEndless()
    {
        if (_track is not null) OpenEndless(_track);
    }

    public void CloseSolved()
    {
        flow?.boardSolved?.SetActive(false);
        flow?.Back();
    }

    private void Open(int collection, int index, Tessel.Platform.Scene.GameObject? back)
    {
        if (flow is null || board is null) return;
        _index = index;
        board.level = _recipes.PrepareLevel(collection, index).Clone();
        flow.ShowGame();
        flow.backFromGame = back;
        board.LoadLevel();
        _started = engine.clock.UtcNow;
    }

    private void OnSolved(PlaySession play)
    {
        int seconds = (int)Math.Clamp((engine.clock.UtcNow - _started).TotalSeconds, 0, int.MaxValue);
        if (play.map.collectionIndex == BoardNames.DailyCollection)
        {
            bool best = _records.RecordDaily(_day, today, play.moves, seconds, play.hinted);
            // Kept until the server answers it; sent now when online, else at the next online start. The server ranks
            // only today's and yesterday's, so an older day from the calendar stays a record of the device's.
            if (_day >= today.AddDays(-1))
            {
                _records.Queue(new DailySubmission(_day, PlaySteps.Format(play.steps), seconds, play.hinted, IdempotencyKey.New()));
            }

            if (NetMap.IsConfigured)
            {
                Listen();
                DailyNet.Instacne.SendNow();
            }

            ShowSolved("Daily puzzle solved!", MovesText(play.moves) + (best ? "" : " · best " + Count(_records.BestMoves(_day)))
                + "\n" + StreakText(_records.Streak(today)), next: false);
            _solvedDaily = solvedText?.text;
            _solvedHinted = play.hinted;
            RefreshSolvedRank();
        }
        else if (EndlessTracks.OfCollection(play.map.collectionIndex) is { } track)
        {
            _records.RecordEndless(track, _index, play.moves, play.stars);
            // Named as on the board's title line ("Small · Endless 3"); the track's name is long enough to crowd the title.
            ShowSolved(BoardNames.For(track.collectionIndex, _index) + " solved!", track.title + " · " + MovesText(play.moves) + " · " + Stars(play.stars), next: true);
        }

        engine.prefs.Save();
        RefreshMenuLine();
    }

    private void ShowSolved(string title, string text, bool next)
    {
        _solvedDaily = null;
        SetText(solvedTitle, title);
        SetText(solvedText, text);
        solvedNext?.gameObject.SetActive(next);
        if (solvedDone is not null && solvedDone.transform is { } done)
        {
            done.anchoredPosition = new System.Numerics.Vector2(next ? 70 : 0, done.anchoredPosition.Y);
        }

        flow?.boardSolved?.SetActive(true);
    }

    // The server's answer to the submission: the rank it gave, or why there is none.
    private void RefreshSolvedRank()
    {
        if (_solvedDaily is null || flow?.boardSolved is not { activeSelf: true } || !NetMap.IsConfigured) return;
        DailyNet net = DailyNet.Instacne;
        string rank = "";
        if (net.refusalDay == _day && net.refusal is { } refused)
        {
            rank = "\nNot ranked: " + refused;
        }
        else if (net.problem is null && net.standingDay == _day && net.standing is { } standing)
        {
            long place = Member(standing, "rank");
            string standingText = "#" + Count((int)place) + " of " + Count((int)Member(standing, "players"));
            // A solve after a hint is not ranked; an earlier solve of the day may still be.
            rank = _solvedHinted ? "\nNot ranked: solved after a hint" + (place > 0 ? " (you stay " + standingText + ")" : "")
                : place > 0 ? "\nLeaderboard: " + standingText : "";
        }

        SetText(solvedText, _solvedDaily + rank);
    }

    private void RefreshMenuLine()
    {
        if (!DailyPuzzle.Exists(today))
        {
            SetText(menuDate, "");
            SetText(menuLine, FirstDayLine);
            return;
        }

        int moves = _records.BestMoves(today);
        string line = (moves > 0 ? "Solved in " + MovesText(moves) + " · " : "") + NextLine();
        if (line == _lastMenuLine) return;
        _lastMenuLine = line;
        SetText(menuLine, line);
        SetText(menuDate, today.ToString("ddd d MMM", CultureInfo.InvariantCulture));
    }

    /// <summary>Fills the daily panel from the device's records and the server's last answer.</summary>
    public void RefreshDaily()
    {
        DateOnly day = today;
        SetText(dailyDate, DailyPuzzle.Exists(day) ? day.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture) : FirstDayLine);
        int moves = _records.BestMoves(day);
        SetText(dailyStatus, moves > 0 ? "Solved in " + MovesText(moves) : "Not solved yet");
        SetText(dailyNext, NextLine());
        SetText(dailyStreak, StreakText(_records.Streak(day)));
        FillBoard(day);
        RefreshCalendar(day);
        RefreshSolvedRank();
    }

    // The server's table when it has answered for the day, else one line saying why there is none.
    private void FillBoard(DateOnly day)
    {
        string message = "", you = "";
        JsonArray? top = null;
        long rank = 0;
        if (!NetMap.IsConfigured)
        {
            message = "Offline: a solved daily goes to the leaderboard at your next online start.";
        }
        else if (DailyNet.Instacne is { problem: { } problem })
        {
            message = problem;
        }
        else if (DailyNet.Instacne.standing is not { } standing || DailyNet.Instacne.standingDay != day)
        {
            message = "Asking for the leaderboard…";
        }
        else
        {
            top = standing["top"] as JsonArray;
            rank = Member(standing, "rank");
            if (top is not { Count: > 0 }) message = "Nobody is on today's leaderboard yet.";
            you = rank > 0 ? "You: #" + Count((int)rank) + " of " + Count((int)Member(standing, "players")) : "You are not ranked today";
        }

        SetText(dailyBoardText, message);
        SetText(dailyYou, you);
        for (int i = 0; i < boardNames.Length; i++)
        {
            JsonNode? row = top is not null && i < top.Count ? top[i] : null;
            long place = Member(row, "rank");
            SetText(boardRanks[i], row is null ? "" : Count((int)place) + ".");
            SetText(boardNames[i], row is null ? "" : row["nickname"] is JsonValue n && n.TryGetValue(out string? name) ? name : "");
            SetText(boardMoves[i], row is null ? "" : MovesText((int)Member(row, "moves")));
            // The player's own row stands out.
            bool own = row is not null && place == rank;
            Color colour = own ? Palette.gold : Palette.text;
            boardRanks[i].color = own ? Palette.gold : Palette.textMuted;
            boardNames[i].color = colour;
            boardNames[i].bold = own;
            boardMoves[i].color = own ? Palette.gold : Palette.textMuted;
        }
    }

    private void RefreshCalendar(DateOnly day)
    {
        int shownDays = 0;
        for (int i = 0; i < calendarDays.Length; i++)
        {
            DateOnly shown = day.AddDays(-i);
            bool exists = i < CalendarDays && DailyPuzzle.Exists(shown);
            calendarDays[i].gameObject.SetActive(exists);
            if (!exists) continue;
            shownDays++;
            bool solved = _records.BestMoves(shown) > 0;
            string name = i == 0 ? TodayLabel : shown.ToString("MMM d", CultureInfo.InvariantCulture);
            SetText(calendarLabels[i], solved ? name + (i == 0 ? "\n✓" : " ✓") : name);
        }

        if (calendarPanel is not null)
        {
            // The title and note, then rows of five days 48 units apart, and a margin under the last.
            int rows = Math.Max(1, (shownDays + 4) / 5);
            float height = 149 + ((rows - 1) * 48);
            if (calendarPanel.sizeDelta.Y != height) calendarPanel.sizeDelta = new System.Numerics.Vector2(calendarPanel.sizeDelta.X, height);
        }
    }

    /// <summary>The calendar's button <paramref name="daysBack"/> days before today.</summary>
    public void OpenDayBack(int daysBack) => OpenDaily(today.AddDays(-daysBack));

    public void RefreshEndless()
    {
        for (int i = 0; i < endlessLines.Length && i < EndlessTracks.All.Count; i++)
        {
            EndlessTrack t = EndlessTracks.All[i];
            int best = _records.EndlessBest(t);
            SetText(endlessLines[i], "Board " + Count(_records.NextBoard(t) + 1) + " · " + Count(_records.Solves(t)) + " solved"
                + (best > 0 ? " · best " + MovesText(best) : "") + " · " + Count(_records.EndlessStars(t)) + " ★");
        }
    }

    private string NextLine()
    {
        DateTime now = engine.clock.UtcNow;
        TimeSpan left = now.Date.AddDays(1) - now;
        return "Next in " + Count(left.Hours) + " h " + Count(left.Minutes) + " min";
    }

    private static long Member(JsonNode? node, string name) =>
        node?[name] is JsonValue v && v.TryGetValue(out long n) ? n : 0;

    private static string MovesText(int moves) => moves == 1 ? "1 move" : Count(moves) + " moves";

    private static string StreakText(int days) => days == 1 ? "Streak: 1 day" : "Streak: " + Count(days) + " days";

    private static string Stars(int stars) => new('★', Math.Max(stars, 0));

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? label, string text)
    {
        if (label is not null && label.text != text) label.text = text;
    }
}
