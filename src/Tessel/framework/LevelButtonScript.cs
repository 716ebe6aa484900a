using Tessel.Platform.Scene;

namespace GameTemplate.Scripts;

/// <summary>One level's button in the level list; the game decides how each state looks.</summary>
public abstract class LevelButtonScript : Component
{
    public int levelIndex;

    public int collectionIndex;

    /// <summary>For subclasses; the framework neither sets nor reads it.</summary>
    public LevelCompletionState levelCompletionState;

    /// <summary>Reads the stored state and stars of the button's level and shows them.</summary>
    public abstract void SetCompletedState();
}
