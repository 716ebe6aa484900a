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
}
