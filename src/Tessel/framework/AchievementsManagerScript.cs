using Tessel.Platform.Scene;

namespace GameTemplate.Scripts;

/// <summary>Receives the completion of a collection (bound to the hub's collection-completed list); the game decides what it earns.</summary>
public abstract class AchievementsManagerScript : Component
{
    public abstract void CollectionCompleted(int collectionIndex);
}
