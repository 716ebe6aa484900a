/*
 * Checks how stored preferences become control states and audio or vibration settings, and how a
 * control change travels back into the store. Each test builds its own `SettingsScene`, sometimes
 * over a store filled beforehand, then reads the controls, the components and the log of its host.
 * Reading and writing are tested apart: loading must leave the store and the log untouched, while
 * a change must log, store and apply. The settings and sounds components are also reached through
 * static instances, so scenes have to be disposed before the next one is built.
 */
using GameTemplate.Scripts;
using Tessel.Platform.Storage;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public class SettingsTests : SceneTest
{
    [Fact]
    public void A_fresh_store_shows_and_applies_everything_on_without_storing_anything()
    {
        using var scene = new SettingsScene();

        Assert.Same(scene.settings, SettingsManagerScript.instance);
        Assert.Same(scene.sounds, SoundsManagerScript.instance);
        Assert.Same(scene.effects, scene.sounds.m_audioSource);
        Assert.Same(scene.music, scene.sounds.m_audioSourceMusic);
        Assert.Equal((true, true, true), (scene.soundsToggle.isOn, scene.musicToggle.isOn, scene.vibrateToggle.isOn));
        // The slider started at 0.1 in the scene, so 0.8 can only come from the default for a
        // missing volume.
        Assert.Equal(0.8f, scene.volumeSlider.value);
        Assert.Equal((false, false), (scene.effects.mute, scene.music.mute));
        Assert.Equal((0.8f, 0.8f), (scene.effects.volume, scene.music.volume));
        Assert.True(scene.vibration.vibrate);
        // Showing defaults moves the controls while their listeners are bound; an empty store
        // proves that none of those moves was saved.
        Assert.Empty(scene.host.prefs.Keys);
        Assert.DoesNotContain(scene.host.logSink.entries, e => e.message.StartsWith("Setting", StringComparison.Ordinal));
    }

    public static TheoryData<string, int?, bool> Encodings
    {
        get
        {
            var data = new TheoryData<string, int?, bool>();
            // Three keys with five stored values each give fifteen cases. Only 1 and a missing
            // value mean on; 0 and 2 show that the test is for equality with 1, not for being
            // nonzero or positive.
            foreach (string key in new[] { PrefsKeys.Settings.IsSoundEffectsEnabled, PrefsKeys.Settings.IsMusicEnabled, PrefsKeys.Settings.IsVibrateEnabled })
            {
                data.Add(key, 1, true);
                data.Add(key, -1, false);
                data.Add(key, 0, false);
                data.Add(key, 2, false);
                data.Add(key, null, true);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Only_a_stored_one_or_a_missing_switch_reads_as_on(string key, int? stored, bool on)
    {
        var prefs = new MemoryPreferences();
        if (stored is { } value)
        {
            prefs.SetInt(key, value);
        }

        using var scene = new SettingsScene(prefs);

        (bool toggle, bool applied) = key switch
        {
            PrefsKeys.Settings.IsSoundEffectsEnabled => (scene.soundsToggle.isOn, !scene.effects.mute),
            PrefsKeys.Settings.IsMusicEnabled => (scene.musicToggle.isOn, !scene.music.mute),
            _ => (scene.vibrateToggle.isOn, scene.vibration.vibrate),
        };
        Assert.Equal((on, on), (toggle, applied));
        // Loading must neither add the default for a missing key nor rewrite a value such as 2
        // into -1, so the key count and the raw number are both compared.
        Assert.Equal(stored is null ? 0 : 1, prefs.Keys.Count);
        Assert.Equal(stored, stored is null ? null : prefs.GetInt(key));
    }

    [Fact]
    public void A_stored_volume_reaches_the_slider_and_both_sources()
    {
        var prefs = new MemoryPreferences();
        // 0.35 differs from the scene's starting 0.1 and from the default 0.8, so neither can pass
        // for the stored value.
        prefs.SetFloat(PrefsKeys.Settings.Volume, 0.35f);
        using var scene = new SettingsScene(prefs);
        Assert.Equal((0.35f, 0.35f, 0.35f), (scene.volumeSlider.value, scene.effects.volume, scene.music.volume));
    }

    [Theory]
    [InlineData("sounds", false, "Setting sounds to DISABLED", -1)]
    [InlineData("sounds", true, "Setting sounds to ENABLED", 1)]
    [InlineData("music", false, "Setting music to DISABLED", -1)]
    [InlineData("music", true, "Setting music to ENABLED", 1)]
    [InlineData("vibrate", false, "Setting vibrate to DISABLED", -1)]
    [InlineData("vibrate", true, "Setting vibrate to ENABLED", 1)]
    public void A_switch_change_is_logged_stored_and_applied(string which, bool on, string logLine, int stored)
    {
        // A fresh store turns every switch on, so the off cases are a real change from the start.
        using var scene = new SettingsScene();
        scene.host.Step();
        var toggle = which switch { "sounds" => scene.soundsToggle, "music" => scene.musicToggle, _ => scene.vibrateToggle };
        string key = which switch
        {
            "sounds" => PrefsKeys.Settings.IsSoundEffectsEnabled,
            "music" => PrefsKeys.Settings.IsMusicEnabled,
            _ => PrefsKeys.Settings.IsVibrateEnabled,
        };

        // Through the toggle, as the player would: off first when the change is to on.
        if (on)
        {
            toggle.isOn = false;
            // Drops the line logged by switching off, leaving only the line for switching on to
            // compare below.
            scene.host.logSink.Clear();
        }

        toggle.isOn = on;

        Assert.Equal([logLine], scene.host.logSink.entries.Select(e => e.message));
        // The stored form is 1 for on and -1 for off, not 0, matching what the encoding test reads
        // back.
        Assert.Equal(stored, scene.host.prefs.GetInt(key));
        bool applied = which switch
        {
            "sounds" => !scene.effects.mute,
            "music" => !scene.music.mute,
            _ => scene.vibration.vibrate,
        };
        Assert.Equal(on, applied);
    }

    [Fact]
    public void A_volume_change_is_logged_stored_and_set_on_both_sources()
    {
        using var scene = new SettingsScene();
        scene.host.logSink.Clear();

        // Assigning the slider goes through its bound listener to `SetVolume`, which is what
        // produces the log line, the stored value and both source volumes.
        scene.volumeSlider.value = 0.5f;

        Assert.Equal(["Setting volue to 0.5"], scene.host.logSink.entries.Select(e => e.message));
        Assert.Equal(0.5f, scene.host.prefs.GetFloat(PrefsKeys.Settings.Volume));
        Assert.Equal((0.5f, 0.5f), (scene.effects.volume, scene.music.volume));
    }

    [Fact]
    public void A_second_settings_component_removes_itself_yet_shows_the_stored_values()
    {
        var prefs = new MemoryPreferences();
        // Music is stored as off, so the second component has something other than the default to
        // show.
        prefs.SetInt(PrefsKeys.Settings.IsMusicEnabled, -1);
        using var scene = new SettingsScene(prefs);
        SettingsManagerScript second = null!;
        var toggle = default(Tessel.Platform.UI.Toggle)!;
        scene.host.engine.Build(() =>
        {
            var obj = scene.host.engine.CreateObject("Settings2");
            toggle = obj.AddComponent<Tessel.Platform.UI.Toggle>();
            second = obj.AddComponent<SettingsManagerScript>();
            // Only the music toggle is given to the second component; its other references stay as
            // they were created.
            second.musicToggle = toggle;
        });
        scene.host.Step();

        Assert.Same(scene.settings, SettingsManagerScript.instance);
        Assert.False(second.isAlive);
        // The duplicate must fill its own toggle from the store even though it does not survive
        // and never becomes the instance.
        Assert.False(toggle.isOn);
    }
}
