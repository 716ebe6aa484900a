using GameTemplate.Scripts;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// The game screen's title line, "Hard · Level 81": the collection of the level on the board before its name (an
/// endless board's track, "Small · Endless 3"). A daily has no collection: its name stands alone, without the dot.
/// The board writes the name; this writes the rest whenever the board's collection changes, so an idle frame builds
/// no strings.
/// </summary>
public class GameTitle : Component
{
    public MapScript? board;
    public LevelsManagerScript? store;
    public Text? collection;

    /// <summary>The dot between the collection and the name, and the line that lays the three out.</summary>
    public Text? dot;
    public CentredLine? line;

    /// <summary>The line's gaps while the collection shows.</summary>
    public float[] gaps = [0, 8, 8];

    private static readonly float[] NoGaps = [0, 0, 0];

    private int _shown = -1;

    protected override void LateUpdate()
    {
        if (board is null || !board.hasLevel || collection is null) return;
        int index = board.level.collectionIndex;
        if (index == _shown) return;
        _shown = index;
        Collection[] table = IsLive(store) ? store!.collections : [];
        string name = index >= 0 && index < table.Length && index < BoardNames.DailyCollection ? table[index].name
            : EndlessTracks.OfCollection(index)?.title ?? "";
        collection.text = name;
        bool alone = name.Length == 0;
        if (dot is not null) dot.text = alone ? "" : "·";
        if (line is not null) line.gapsBefore = alone ? NoGaps : gaps;
    }
}
