using GameTemplate.Scripts;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// The game screen's title line, "Hard · Level 81": the collection of the level on the board before its name. The
/// board writes the name; this writes the collection's whenever the board's collection changes, so an idle frame
/// builds no strings.
/// </summary>
public class GameTitle : Component
{
    public MapScript? board;
    public LevelsManagerScript? store;
    public Text? collection;

    private int _shown = -1;

    protected override void LateUpdate()
    {
        if (board is null || !board.hasLevel || collection is null) return;
        int index = board.level.collectionIndex;
        if (index == _shown) return;
        _shown = index;
        Collection[] table = IsLive(store) ? store!.collections : [];
        collection.text = index >= 0 && index < table.Length ? table[index].name : "";
    }
}
