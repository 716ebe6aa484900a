using GameTemplate.Scripts;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>On the level list the keyboard's focus starts on the first level that is open and not yet solved.</summary>
public class NextLevelFocus : DefaultFocus
{
    public override bool wanted
    {
        get
        {
            var level = GetComponent<GameTemplate.Scripts.LevelButtonScript>();
            if (level is null) return false;
            var state = (LevelCompletionState)engine.prefs.GetInt(PrefsKeys.Levels.StateKey(level.collectionIndex, level.levelIndex), (int)LevelCompletionState.NotAvailable);
            return state == LevelCompletionState.Available;
        }
    }
}
