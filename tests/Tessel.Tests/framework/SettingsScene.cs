/*
 * Builds a headless scene for the settings tests: one audio object with two sources, a vibration
 * holder, and a panel carrying three toggles, a slider and the settings component. The constructor
 * does the whole build inside a single `Load` callback, so the properties are filled once it
 * returns. Passing a store with values in it before construction decides what the controls will
 * show, and leaving it out hands a null to the host. Disposing the scene disposes the host.
 */
using GameTemplate.Scripts;
using Tessel.Platform.Audio;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Storage;
using Tessel.Platform.UI;

namespace Tessel.Tests.Framework;

/// <summary>The audio player (with its two sources), the vibration holder and the settings with their controls.</summary>
public sealed class SettingsScene : IDisposable
{
    public SettingsScene(IPreferences? prefs = null, AudioClip[]? tracks = null, bool bindControls = true)
    {
        host = new HeadlessHost(prefs);
        host.Load(engine =>
        {
            GameObject audio = engine.CreateObject("Audio");
            effects = audio.AddComponent<AudioSource>();
            // The order of the two sources matters: `SettingsTests` expects the first added to
            // become the effects source and the second the music source.
            music = audio.AddComponent<AudioSource>();
            sounds = audio.AddComponent<SoundsManagerScript>();
            sounds.BackgroundMusics = tracks;
            vibration = engine.CreateObject("Vibration").AddComponent<VibrateManagerScript>();

            GameObject panel = engine.CreateObject("Settings");
            soundsToggle = engine.CreateObject("Sound", panel).AddComponent<Toggle>();
            musicToggle = engine.CreateObject("Music", panel).AddComponent<Toggle>();
            vibrateToggle = engine.CreateObject("Vibration", panel).AddComponent<Toggle>();
            volumeSlider = engine.CreateObject("Volume", panel).AddComponent<Slider>();
            // These values differ from the fresh-store results, which are all on and 0.8, so a
            // test can tell that the settings really wrote to the controls.
            soundsToggle.isOn = musicToggle.isOn = vibrateToggle.isOn = false;
            volumeSlider.value = 0.1f;

            settings = panel.AddComponent<SettingsManagerScript>();
            settings.soundsToggle = soundsToggle;
            settings.musicToggle = musicToggle;
            settings.vibrateToggle = vibrateToggle;
            settings.volumeSlider = volumeSlider;
            settings.soundsManager = sounds;
            settings.vibrateManager = vibration;

            // Bound as the scene binds them; a notification while showing the stored values would store them again.
            if (bindControls)
            {
                // The listeners come after the starting values above, so assigning those values
                // cannot reach the settings.
                soundsToggle.onValueChanged.AddListener(settings.SetSounds);
                musicToggle.onValueChanged.AddListener(settings.SetMusic);
                vibrateToggle.onValueChanged.AddListener(settings.SetVibrate);
                volumeSlider.onValueChanged.AddListener(settings.SetVolume);
            }
        });
    }

    public HeadlessHost host { get; }

    public AudioSource effects { get; private set; } = null!;

    public AudioSource music { get; private set; } = null!;

    public SoundsManagerScript sounds { get; private set; } = null!;

    public VibrateManagerScript vibration { get; private set; } = null!;

    public SettingsManagerScript settings { get; private set; } = null!;

    public Toggle soundsToggle { get; private set; } = null!;

    public Toggle musicToggle { get; private set; } = null!;

    public Toggle vibrateToggle { get; private set; } = null!;

    public Slider volumeSlider { get; private set; } = null!;

    public void Dispose() => host.Dispose();
}
