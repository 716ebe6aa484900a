using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// The player's display settings: full screen (the window's own state, which the host remembers), the text size
/// and less motion (both kept in the preferences and put on the engine, which every label and animation follows).
/// </summary>
public class DisplaySettings : Component
{
    /// <summary>Preference keys: the text size in percent, and 1 for less motion.</summary>
    public const string TextSizeKey = "settings.textSize", ReduceMotionKey = "settings.reduceMotion";

    /// <summary>The text sizes offered, in percent.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    public Toggle? fullscreenToggle;
    public Toggle? reduceMotionToggle;

    /// <summary>One button per entry of <see cref="TextSizes"/>; the chosen one is marked.</summary>
    public Button[] textSizeButtons = [];

    /// <summary>Shows the chosen text size (and the others plain).</summary>
    public Action<int>? showTextSize;

    /// <summary>The text size in percent, as stored (100 unless one of the offered sizes was chosen).</summary>
    public int textSize => Array.IndexOf(TextSizes, engine.prefs.GetInt(TextSizeKey, 100)) >= 0 ? engine.prefs.GetInt(TextSizeKey, 100) : 100;

    public bool reduceMotion => engine.prefs.GetInt(ReduceMotionKey, 0) == 1;

    protected override void Awake()
    {
        Apply();
        fullscreenToggle?.onValueChanged.AddListener(SetFullscreen);
        reduceMotionToggle?.onValueChanged.AddListener(SetReduceMotion);
        for (int i = 0; i < textSizeButtons.Length && i < TextSizes.Length; i++)
        {
            int size = TextSizes[i];
            textSizeButtons[i].onClick.AddListener(() => SetTextSize(size));
        }
    }

    protected override void Update()
    {
        // The window may change by F11 or by the window manager: the switch shows what the host reports.
        if (fullscreenToggle is not null && fullscreenToggle.isOn != engine.fullscreen && engine.fullscreenTogglesRequested == 0)
            fullscreenToggle.SetIsOnWithoutNotify(engine.fullscreen);
    }

    public void SetFullscreen(bool on)
    {
        if (on != engine.fullscreen) engine.RequestFullscreenToggle();
    }

    public void SetReduceMotion(bool on)
    {
        engine.prefs.SetInt(ReduceMotionKey, on ? 1 : 0);
        Apply();
    }

    public void SetTextSize(int percent)
    {
        if (Array.IndexOf(TextSizes, percent) < 0) return;
        engine.prefs.SetInt(TextSizeKey, percent);
        Apply();
    }

    private void Apply()
    {
        engine.textScale = textSize / 100f;
        engine.motion.reduced = reduceMotion;
        reduceMotionToggle?.SetIsOnWithoutNotify(reduceMotion);
        fullscreenToggle?.SetIsOnWithoutNotify(engine.fullscreen);
        showTextSize?.Invoke(textSize);
    }
}

/// <summary>Keeps a steadily turning picture still (upright) while the player asks for less motion.</summary>
public class StillWhenMotionReduced : Component
{
    public RotateThis? spin;

    protected override void Update()
    {
        if (spin is not null && spin.enabled == engine.motion.reduced) spin.enabled = !engine.motion.reduced;
    }
}
