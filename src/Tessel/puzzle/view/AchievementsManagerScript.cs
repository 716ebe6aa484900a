namespace Tessel.Scripts;

/// <summary>The game's achievements receiver: a completed collection earns nothing extra yet.</summary>
public class AchievementsManagerScript : GameTemplate.Scripts.AchievementsManagerScript
{
    public override void CollectionCompleted(int collectionIndex)
    {
    }
}
