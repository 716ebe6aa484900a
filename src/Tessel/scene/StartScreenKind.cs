namespace Tessel.Scene;

public enum StartScreenKind
{
    Unknown,
    Menu,
    Collections,
    Levels,
    Game,
    Hint,
    LevelComplete,
    GameComplete,
    Settings,
    Quit,
    Statistics,

    /// <summary>The shop panel over the menu; the menu alone when offline.</summary>
    Shop,

    /// <summary>The daily puzzle's panel, its calendar, the endless tracks' panel.</summary>
    Daily,
    Calendar,
    Endless,

    /// <summary>A level with the next move marked, as after a hint.</summary>
    NextMove,

    /// <summary>Today's daily, and the next board of an endless track, on the board screen.</summary>
    DailyBoard,
    EndlessBoard,
}
