/*
 * Keeps four player settings in step between the preferences store, the settings controls and the
 * components that act on them. On waking it reads the stored values, shows them on the controls,
 * then applies them to the sound and vibration managers. After that each public setter logs the
 * new value, stores it and passes it to its manager. The setters leave the controls untouched, and
 * a control or manager that is null is skipped.
 */
using System.Globalization;
using Tessel.Platform.Scene;
using Tessel.Platform.Storage;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The player's settings: sound effects, music, volume and vibration. Stored under <see cref="PrefsKeys.Settings"/>,
/// shown on the settings controls and applied to the audio player and the vibration holder.
/// </summary>
public class SettingsManagerScript : Component
{
    private static readonly SingleInstance<SettingsManagerScript> single = new();

    public static SettingsManagerScript? instance => single.current;

    public Toggle? soundsToggle;

    public Toggle? musicToggle;

    public Slider? volumeSlider;

    public Toggle? vibrateToggle;

    public SoundsManagerScript? soundsManager;

    public VibrateManagerScript? vibrateManager;

    private IPreferences prefs => engine.prefs;

    protected override void Awake()
    {
        // A duplicate removes itself and still applies the stored settings to its controls and managers.
        single.Claim(this);

        // With nothing stored, GetInt returns the default 1 and IsOn gives true; a stored -1 gives
        // false.
        bool sounds = PrefsKeys.Settings.IsOn(prefs.GetInt(PrefsKeys.Settings.IsSoundEffectsEnabled, PrefsKeys.Settings.ValueEnabled));
        bool music = PrefsKeys.Settings.IsOn(prefs.GetInt(PrefsKeys.Settings.IsMusicEnabled, PrefsKeys.Settings.ValueEnabled));
        bool vibrate = PrefsKeys.Settings.IsOn(prefs.GetInt(PrefsKeys.Settings.IsVibrateEnabled, PrefsKeys.Settings.ValueEnabled));
        // Used as stored, with no range check here.
        float volume = prefs.GetFloat(PrefsKeys.Settings.Volume, PrefsKeys.Settings.DefaultVolume);

        // Shown without notifying, so showing the stored values never stores them again.
        soundsToggle?.SetIsOnWithoutNotify(sounds);
        musicToggle?.SetIsOnWithoutNotify(music);
        vibrateToggle?.SetIsOnWithoutNotify(vibrate);
        volumeSlider?.SetValueWithoutNotify(volume);

        if (soundsManager is not null)
        {
            soundsManager.SetSounds(sounds);
            soundsManager.SetMusic(music);
            soundsManager.SetVolume(volume);
        }

        vibrateManager?.SetVibrate(vibrate);
    }

    /// <summary>
    /// The choice is stored as 1 or -1 before it is applied, so it is kept for the next Awake even
    /// when soundsManager is null.
    /// </summary>
    public void SetSounds(bool isEnabled)
    {
        engine.log.Info("Setting sounds to " + Describe(isEnabled));
        prefs.SetInt(PrefsKeys.Settings.IsSoundEffectsEnabled, PrefsKeys.Settings.Encode(isEnabled));
        soundsManager?.SetSounds(isEnabled);
    }

    /// <summary>
    /// Passing true while music is already on is not a no-op: the sounds manager calls Play again,
    /// which restarts the current track.
    /// </summary>
    public void SetMusic(bool isEnabled)
    {
        engine.log.Info("Setting music to " + Describe(isEnabled));
        prefs.SetInt(PrefsKeys.Settings.IsMusicEnabled, PrefsKeys.Settings.Encode(isEnabled));
        soundsManager?.SetMusic(isEnabled);
    }

    public void SetVibrate(bool isEnabled)
    {
        engine.log.Info("Setting vibrate to " + Describe(isEnabled));
        prefs.SetInt(PrefsKeys.Settings.IsVibrateEnabled, PrefsKeys.Settings.Encode(isEnabled));
        vibrateManager?.SetVibrate(isEnabled);
    }

    /// <summary>
    /// The value is stored and applied unclamped, and every call writes to the preferences, so
    /// callers must keep it in range.
    /// </summary>
    public void SetVolume(float value)
    {
        engine.log.Info("Setting volue to " + value.ToString(CultureInfo.InvariantCulture));
        prefs.SetFloat(PrefsKeys.Settings.Volume, value);
        soundsManager?.SetVolume(value);
    }

    private static string Describe(bool isEnabled) => isEnabled ? "ENABLED" : "DISABLED";
}
