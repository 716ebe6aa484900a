namespace Tessel.Scripts;

/// <summary>
/// The level list of the game: the framework's list of boards, whose boards come from the puzzle's level recipes.
/// </summary>
public class LevelsScript : GameTemplate.Scripts.LevelsScript<Map, MapScript>
{
    private readonly LevelRecipes _recipes = new();

    public override Map PrepareLevel(int collectionIndex, int levelIndex) =>
        _recipes.PrepareLevel(collectionIndex, levelIndex);
}
