using System.Globalization;

namespace Tessel.Scripts;

/// <summary>
/// The game's level recipes. No level data ships with the game: each board is computed from its collection and level
/// index, so the counts, type lists and their order here are the levels themselves.
/// </summary>
public class LevelRecipes
{
    private const int GenericMaxNodes = 24;
    private const int HardestMaxNodes = 20;

    // The scramble draws from a type list by position, and the generic formula takes a prefix: keep this order.
    private readonly List<NodeType> allChanges =
    [
        NodeType.Rotatable,
        NodeType.Moveable,
        NodeType.MoveHorizontal,
        NodeType.MoveVertical,
        NodeType.MoveableRotatable,
    ];

    private static readonly NodeType[] RotatableOnly = [NodeType.Rotatable];
    private static readonly NodeType[] MoveableOnly = [NodeType.Moveable];
    private static readonly NodeType[] RotatableOrMoveable = [NodeType.Rotatable, NodeType.Moveable];
    private static readonly NodeType[] MoveableRotatableOnly = [NodeType.MoveableRotatable];
    private static readonly NodeType[] RotatableMoveableOrBoth =
        [NodeType.Rotatable, NodeType.Moveable, NodeType.MoveableRotatable];
    private static readonly NodeType[] HorizontalOnly = [NodeType.MoveHorizontal];
    private static readonly NodeType[] VerticalOnly = [NodeType.MoveVertical];
    private static readonly NodeType[] HorizontalOrVertical = [NodeType.MoveHorizontal, NodeType.MoveVertical];

    // Every collection names its levels alike, so the names of the first levels are made once and shared.
    private static readonly string?[] SharedNames = new string?[128];

    /// <summary>A new, generated and scrambled board for a level of a collection.</summary>
    public Map PrepareLevel(int collectionIndex, int levelIndex) => collectionIndex switch
    {
        0 => PrepareLevelCollectionEasy(levelIndex),
        1 => PrepareLevelCollectionNormal(levelIndex),
        2 => PrepareLevelCollectionHard(levelIndex),
        BoardNames.DailyCollection => PrepareSized(collectionIndex, levelIndex, DailyPuzzle.Nodes, DailyPuzzle.Changes),
        >= BoardNames.FirstEndlessCollection and <= BoardNames.LastEndlessCollection =>
            PrepareSized(collectionIndex, levelIndex, EndlessTracks.OfCollection(collectionIndex)!.nodes,
                EndlessTracks.OfCollection(collectionIndex)!.nodes),
        _ => PrepareLevelGeneric(collectionIndex, levelIndex),
    };

    // Each new type comes in a run of five levels growing from 2 to 6 nodes, then mixed levels of 6 nodes; one node
    // always stays Static.
    private static Map PrepareLevelCollectionEasy(int levelIndex)
    {
        Map map = CreateMap(0, levelIndex);
        int i = levelIndex;
        (int nodes, NodeType[]? types) = i switch
        {
            >= 0 and <= 4 => (i + 2, RotatableOnly),
            >= 5 and <= 9 => (i - 3, MoveableOnly),
            >= 10 and <= 19 => (6, RotatableOrMoveable),
            >= 20 and <= 24 => (i - 18, MoveableRotatableOnly),
            >= 25 and <= 39 => (6, RotatableMoveableOrBoth),
            >= 40 and <= 44 => (i - 38, HorizontalOnly),
            >= 45 and <= 49 => (i - 43, VerticalOnly),
            >= 50 and <= 59 => (6, HorizontalOrVertical),
            _ => (0, null),
        };

        if (types is not null)
        {
            map.seed = LevelSeeds.For(map.collectionIndex, map.index);
            map.GenerateRandom(nodes);
            map.RandomizeMap(nodes - 1, types);
        }

        return map;
    }

    private Map PrepareLevelCollectionNormal(int levelIndex) =>
        PrepareGrowing(1, levelIndex, Math.Min((levelIndex / 10) + 8, HardestMaxNodes));

    private Map PrepareLevelCollectionHard(int levelIndex) =>
        PrepareGrowing(2, levelIndex, Math.Min((levelIndex / 10) + 12, HardestMaxNodes));

    // Every node gets one of the five moving or turning types, so none stays Static.
    private Map PrepareGrowing(int collectionIndex, int levelIndex, int nodes)
    {
        Map map = CreateMap(collectionIndex, levelIndex);
        map.seed = LevelSeeds.For(map.collectionIndex, map.index);
        map.GenerateRandom(nodes);
        map.RandomizeMap(nodes, allChanges);
        return map;
    }

    // Dailies and endless boards: a fixed size, every change over the five moving or turning types.
    private Map PrepareSized(int collectionIndex, int levelIndex, int nodes, int changes)
    {
        Map map = CreateMap(collectionIndex, levelIndex);
        map.seed = LevelSeeds.For(map.collectionIndex, map.index);
        map.GenerateRandom(nodes);
        map.RandomizeMap(changes, allChanges);
        return map;
    }

    private Map PrepareLevelGeneric(int collectionIndex, int levelIndex)
    {
        long i = levelIndex;
        long baseCount = i < 2 ? 2 : i <= 4 ? 3 : (i / 8) + 3;
        int nodes = (int)Math.Min(baseCount, GenericMaxNodes);
        long typeCount = i < 2 ? 1 : i <= 9 ? 2 : ((i + 10) / 40) + 2;
        int k = (int)Math.Min(typeCount, allChanges.Count);

        Map map = CreateMap(collectionIndex, levelIndex);
        map.seed = LevelSeeds.For(map.collectionIndex, map.index);
        map.GenerateRandom(nodes);
        map.RandomizeMap(nodes - 1, allChanges.GetRange(0, k));
        return map;
    }

    // The identity is the generator's seed, so it is set before any draw.
    private static Map CreateMap(int collectionIndex, int levelIndex) => new()
    {
        index = levelIndex,
        collectionIndex = collectionIndex,
        name = collectionIndex is >= BoardNames.DailyCollection and <= BoardNames.LastEndlessCollection
            ? BoardNames.For(collectionIndex, levelIndex)
            : LevelName(levelIndex),
    };

    private static string LevelName(int levelIndex)
    {
        if ((uint)levelIndex >= (uint)SharedNames.Length)
        {
            return "Level " + (levelIndex + 1L).ToString(CultureInfo.InvariantCulture);
        }

        // Two threads may both make a name; either string is the same text.
        return SharedNames[levelIndex] ??= "Level " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
    }
}
