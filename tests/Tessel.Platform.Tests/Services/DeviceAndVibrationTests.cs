/*
 * Exercises the device identifier, vibration and the default services an engine receives.
 * Identifier tests create a second StoredDeviceIdentity on the same folder to prove that the value
 * came from disk and not from the first object's memory. Failure cases collect log entries in a
 * TestLogSink and still expect a usable identifier.
 */
using Tessel.Platform.Logging;
using Tessel.Platform.Services;
using Tessel.Platform.Storage;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Services;

public class DeviceAndVibrationTests : SceneTest
{
    [Fact]
    public void The_device_identifier_is_made_once_and_kept_in_the_data_folder()
    {
        using var dir = new TempFolder();
        var first = new StoredDeviceIdentity(dir.Path).DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, new StoredDeviceIdentity(dir.Path).DeviceId);
        // The file holds the bare 32 hexadecimal digits with no line break or other text, since
        // the comparison is with its entire content.
        Assert.Equal(first, File.ReadAllText(dir.File(StoredDeviceIdentity.FileName)));

        using var other = new TempFolder();
        Assert.NotEqual(first, new StoredDeviceIdentity(other.Path).DeviceId);
    }

    [Fact]
    public void An_identifier_read_ahead_on_a_worker_while_the_main_thread_asks_is_one_identifier_in_one_file()
    {
        using var dir = new TempFolder();
        var identity = new StoredDeviceIdentity(dir.Path);
        // Starts the early read and then asks from parallel queries without waiting for it, so the
        // requests may overlap. The eight parallel answers plus one from this thread must reduce
        // to a single distinct value that also matches the file.
        identity.ReadAhead();
        var asked = Enumerable.Range(0, 8).AsParallel().Select(_ => identity.DeviceId).ToList();
        asked.Add(identity.DeviceId);

        Assert.Single(asked.Distinct());
        Assert.Equal(asked[0], File.ReadAllText(dir.File(StoredDeviceIdentity.FileName)));
        Assert.Equal(asked[0], new StoredDeviceIdentity(dir.Path).DeviceId);
    }

    [Fact]
    public void A_damaged_identifier_file_is_replaced_with_a_warning()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(StoredDeviceIdentity.FileName), "not an id");
        var sink = new TestLogSink();
        var id = new StoredDeviceIdentity(dir.Path, new Log().AddSink(sink)).DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(sink.Contains("not valid", LogLevel.Warning));
        // A fresh reader gets the same value, so the replacement was written over the damaged text
        // and not merely kept in memory.
        Assert.Equal(id, new StoredDeviceIdentity(dir.Path).DeviceId);
    }

    [Fact]
    public void An_unwritable_folder_still_gives_a_stable_identifier_for_this_run()
    {
        using var dir = new TempFolder();
        // A regular file stands where a parent folder would be needed, so "data" cannot be created
        // beneath it. This fails whatever the user's permissions are, which a read-only folder
        // would not guarantee.
        var blocked = dir.File("file-not-folder");
        File.WriteAllText(blocked, "x");
        var sink = new TestLogSink();
        var identity = new StoredDeviceIdentity(Path.Combine(blocked, "data"), new Log().AddSink(sink));
        var id = identity.DeviceId;
        Assert.Equal(id, identity.DeviceId);
        Assert.True(sink.Contains("Could not store", LogLevel.Error));

        // With no folder there is nowhere to store the identifier; it only has to stay the same
        // for the lifetime of this object.
        var memoryOnly = new StoredDeviceIdentity(null);
        Assert.Equal(memoryOnly.DeviceId, memoryOnly.DeviceId);
    }

    [Fact]
    public void Vibration_raises_its_event_with_the_shake_duration()
    {
        var vibration = new CanvasShakeVibration { duration = 0.3f };
        var seen = new List<float>();
        // The handler receives the duration as its argument, so two calls leave two entries of 0.3
        // and a count of 2.
        vibration.vibrated += seen.Add;
        vibration.Vibrate();
        vibration.Vibrate();
        Assert.Equal([0.3f, 0.3f], seen);
        Assert.Equal(2, vibration.count);
    }

    [Fact]
    public void An_engine_without_host_services_gets_safe_stand_ins()
    {
        using var engine = new Engine();
        Assert.IsType<RecordingBrowser>(engine.browser);
        Assert.True(engine.browser.Open(new Uri("https://example.com/")));
        Assert.IsType<CanvasShakeVibration>(engine.vibration);
        Assert.Matches("^[0-9a-f]{32}$", engine.device.DeviceId);
        Assert.NotNull(engine.network);
    }

    [Fact]
    public void The_services_of_a_data_folder_keep_preferences_and_identifier_there()
    {
        using var dir = new TempFolder();
        string id;
        // The first engine is disposed before the second opens the folder, so whatever the second
        // reads must have reached the disk by then.
        using (var engine = new Engine(EngineServices.ForDataFolder(dir.Path)))
        {
            Assert.IsType<JsonFilePreferences>(engine.prefs);
            Assert.IsType<SystemBrowser>(engine.browser);
            engine.prefs.SetInt("settings.sounds.enabled", -1);
            id = engine.device.DeviceId;
        }
        using var again = new Engine(EngineServices.ForDataFolder(dir.Path));
        // The fallback of 1 differs from the stored -1, so a lost preference would show up as 1
        // instead of passing unnoticed.
        Assert.Equal(-1, again.prefs.GetInt("settings.sounds.enabled", 1));
        Assert.Equal(id, again.device.DeviceId);
        Assert.Equal(dir.Path, again.services.dataFolder);
    }
}
