using Tessel.Platform.Scene;

namespace GameTemplate.Scripts;

/// <summary>One collection's button on the collections screen; the game decides how each state looks.</summary>
public abstract class CollectionButtonScript : Component
{
    public int collectionIndex;

    /// <summary>For subclasses; the framework neither sets nor reads it.</summary>
    public LevelCompletionState collectionCompletionState;

    /// <summary>Shows the collection in the given state.</summary>
    public abstract void SetCompletedState(LevelCompletionState collectionCompletionState);
}
