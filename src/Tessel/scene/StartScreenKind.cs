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
}
