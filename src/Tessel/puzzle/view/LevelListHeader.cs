/*
 * Fills the labels on enable or when Refresh is called, recounting the current collection's totals
 * from the saved preferences rather than keeping a tally.
 */
using System.Globalization;
using GameTemplate.Scripts;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>The level list's title and summary: the collection's name, levels solved and stars earned.</summary>
public class LevelListHeader : Component
{
    public Scripts.LevelsScript? list;
    public Text? title;
    public Text? summary;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var store = LevelsManagerScript.instance;
        // With no live store or an index outside its table, both labels keep their previous text.
        if (list is null || !IsLive(store) || list.currentCollection < 0 || list.currentCollection >= store!.collections.Length)
        {
            return;
        }

        int c = list.currentCollection;
        var entry = store.collections[c];
        if (title is not null) title.text = entry.name;
        if (summary is null) return;

        int solved = 0, stars = 0;
        for (int l = 0; l < entry.numLevels; l++)
        {
            if (engine.prefs.GetInt(PrefsKeys.Levels.StateKey(c, l), 0) == (int)LevelCompletionState.Completed) solved++;
            // The clamp keeps each level within 0 to 3, so the sum cannot pass the maximum shown,
            // numLevels * 3.
            stars += Math.Clamp(engine.prefs.GetInt(PrefsKeys.Levels.StarsKey(c, l), 0), 0, 3);
        }

        // Ten levels, four solved with nine stars, read "4 of 10 solved · ★ 9 of 30".
        summary.text = string.Format(CultureInfo.InvariantCulture, "{0} of {1} solved · ★ {2} of {3}", solved, entry.numLevels, stars, entry.numLevels * 3);
    }
}
