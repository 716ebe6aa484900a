using System.Globalization;
using GameTemplate.Scripts;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>A collection button's second line: how many of its levels are solved and the stars earned.</summary>
public class CollectionProgressLabel : Component
{
    public Text? label;

    // The button learns its collection after it wakes, so Start shows it first; each later showing refreshes it.
    protected override void Start() => Refresh();

    protected override void OnEnable() => Refresh();

    /// <summary>Reads the stored progress of the button's collection and shows it.</summary>
    public void Refresh()
    {
        var button = GetComponent<GameTemplate.Scripts.CollectionButtonScript>();
        var store = LevelsManagerScript.instance;
        if (label is null || button is null || !IsLive(store) || button.collectionIndex >= store!.collections.Length)
        {
            return;
        }

        int c = button.collectionIndex;
        int levels = store.collections[c].numLevels;
        int solved = 0, stars = 0;
        for (int l = 0; l < levels; l++)
        {
            if (engine.prefs.GetInt(PrefsKeys.Levels.StateKey(c, l), 0) == (int)LevelCompletionState.Completed) solved++;
            stars += Math.Clamp(engine.prefs.GetInt(PrefsKeys.Levels.StarsKey(c, l), 0), 0, 3);
        }

        label.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1} · ★ {2}/{3}", solved, levels, stars, levels * 3);
    }
}
