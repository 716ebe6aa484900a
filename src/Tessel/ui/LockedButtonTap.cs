using System.Globalization;
using GameTemplate.Scripts;
using Tessel.Platform.Input;
using Tessel.Platform.Scene;
using Tessel.Platform.Tweening;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>
/// A locked level or collection button answers a tap: the button is not interactable then, so its click never
/// comes; this handler of its own shakes the button and tips the player on what opens it ("Solve Level 14 first",
/// "Finish Easy first"). An open button is left to its click.
/// </summary>
public class LockedButtonTap : Component, IPointerClickHandler
{
    /// <summary>The shake: a few quick, fading tilts.</summary>
    public const float ShakeSeconds = 0.36f;

    private const float ShakeDegrees = 8f;
    private const int ShakeSwings = 4;

    public TipBubble? tip;

    private Tween? _shake;
    private float _shakeDone = 1f;

    /// <summary>Taps answered so far.</summary>
    public int answered { get; private set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        Button? button = GetComponent<Button>();
        if (button is null || button.interactable)
        {
            return;
        }

        answered++;
        Shake();
        string? message = Message();
        if (message is not null && IsLive(tip))
        {
            tip!.Show(message, transform);
        }
    }

    /// <summary>What opens this button: the level before it, or the collection before it.</summary>
    public string? Message()
    {
        Collection[] table = IsLive(LevelsManagerScript.instance) ? LevelsManagerScript.instance!.collections : [];
        if (GetComponent<GameTemplate.Scripts.LevelButtonScript>() is { } level)
        {
            return level.levelIndex > 0
                ? "Solve Level " + (FirstUnsolvedBefore(level.collectionIndex, level.levelIndex) + 1).ToString(CultureInfo.InvariantCulture) + " first"
                : FinishFirst(table, level.collectionIndex);
        }

        if (GetComponent<GameTemplate.Scripts.CollectionButtonScript>() is { } collection)
        {
            return FinishFirst(table, collection.collectionIndex);
        }

        return null;
    }

    // The level that opens the way: the first one before this that is not solved yet (the one before, when all are).
    private int FirstUnsolvedBefore(int collectionIndex, int levelIndex)
    {
        for (int i = 0; i < levelIndex; i++)
        {
            var state = (GameTemplate.Scripts.LevelCompletionState)engine.prefs.GetInt(GameTemplate.Scripts.PrefsKeys.Levels.StateKey(collectionIndex, i), 0);
            if (state != GameTemplate.Scripts.LevelCompletionState.Completed) return i;
        }
        return levelIndex - 1;
    }

    private static string? FinishFirst(Collection[] table, int collectionIndex) =>
        collectionIndex > 0 && collectionIndex <= table.Length ? "Finish " + table[collectionIndex - 1].name + " first" : null;

    private void Shake()
    {
        _shake?.Kill();
        _shakeDone = 0f;
        _shake = engine.tweens.To(gameObject, () => _shakeDone, value =>
        {
            _shakeDone = value;
            float fade = 1f - value;
            transform.localRotationZ = ShakeDegrees * fade * MathF.Sin(value * ShakeSwings * MathF.Tau);
        }, 1f, ShakeSeconds).SetEase(Ease.Linear).OnComplete(() => transform.localRotationZ = 0f);
    }
}
