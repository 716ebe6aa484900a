using Tessel.Platform.Scene;

namespace GameTemplate.Scripts;

/// <summary>
/// The level list of one collection at a time. A game supplies its levels through <see cref="PrepareLevel"/>; the
/// list keeps the prepared levels and hands the view only clones of them.
/// </summary>
public abstract class LevelsScript<TLevel, TLevelScript> : Component
    where TLevel : IClonable<TLevel>
    where TLevelScript : ILevelScript<TLevel>
{
    /// <summary>Builds the level at <paramref name="levelIndex"/> of collection <paramref name="collectionIndex"/>.</summary>
    public abstract TLevel PrepareLevel(int collectionIndex, int levelIndex);
}
