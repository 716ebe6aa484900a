/*
 * Checks the Unix modes of the data folder and of the identifier, preferences and log files, both
 * when they are new and when they already exist with wider modes. Each test lets the real stores
 * create or open their files in a folder below a TempFolder, then reads the modes back from the
 * file system.
 */
using Tessel.Platform.Logging;
using Tessel.Platform.Services;
using Tessel.Platform.Storage;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Storage;

/// <summary>The device identifier is the account's login: the data folder and every file the game writes there are the owner's only.</summary>
public sealed class PrivateFilesTests : IDisposable
{
    /// <summary>
    /// Execute on a folder is the right to enter it, so the owner needs it here but not on the
    /// files.
    /// </summary>
    private const UnixFileMode Folder0700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Open0644 = File0600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Open0755 = Folder0700 | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Only a path: nothing is created here, so the first test sees the mode the stores themselves
    /// give the folder.
    /// </summary>
    private string Data => Path.Combine(_temp.Path, "data");

    /// <summary>
    /// The platform attribute lets the analyzer accept the Unix mode calls, which .NET marks as
    /// unsupported on Windows.
    /// </summary>
    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_new_data_folder_and_its_device_identifier_preferences_and_log_are_the_owners_only()
    {
        // The folder's parent is wide open, as a home folder often is; only the game's own folder is narrowed.
        File.SetUnixFileMode(_temp.Path, Open0755);

        string id = new StoredDeviceIdentity(Data).DeviceId;
        using (var prefs = new JsonFilePreferences(Data, new Log(), new ManualClock(new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc))))
        {
            prefs.SetInt("a", 1);
            prefs.Save();
        }
        using (var sink = new FileLogSink(Path.Combine(Data, "tessel.log"), () => DateTime.UnixEpoch))
        {
            sink.Write(LogLevel.Info, "line");
        }

        Assert.Equal(32, id.Length);
        Assert.Equal(Folder0700, File.GetUnixFileMode(Data));
        Assert.Equal(Open0755, File.GetUnixFileMode(_temp.Path));
        foreach (string name in new[] { StoredDeviceIdentity.FileName, JsonFilePreferences.DefaultFileName, "tessel.log" })
        {
            // Comparing pairs puts the file's name in the failure message, which a bare mode would
            // not show.
            Assert.Equal((name, File0600), (name, File.GetUnixFileMode(Path.Combine(Data, name))));
        }
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Files_and_a_folder_an_earlier_run_left_readable_to_others_are_narrowed_when_opened_again()
    {
        Directory.CreateDirectory(Data);
        // Modes are set explicitly, because those that CreateDirectory and WriteAllText give
        // depend on the process's umask.
        File.SetUnixFileMode(Data, Open0755);
        string idFile = Path.Combine(Data, StoredDeviceIdentity.FileName);
        string prefsFile = Path.Combine(Data, JsonFilePreferences.DefaultFileName);
        string logFile = Path.Combine(Data, "tessel.log");
        File.WriteAllText(idFile, "0f3c9a7e5b2d4c1e8a6f9b0d7c3e5a21");
        File.WriteAllText(prefsFile, "{\"a\":{\"int\":1}}");
        File.WriteAllText(logFile, "old line\n");
        foreach (string file in new[] { idFile, prefsFile, logFile }) File.SetUnixFileMode(file, Open0644);

        // The stored identifier must come back unchanged: narrowing the file must not replace it
        // with a new one.
        Assert.Equal("0f3c9a7e5b2d4c1e8a6f9b0d7c3e5a21", new StoredDeviceIdentity(Data).DeviceId);
        // The stores are only opened and closed, with no value set and no line written, so
        // narrowing must not wait for the next write.
        new JsonFilePreferences(Data, new Log()).Dispose();
        new FileLogSink(logFile, () => DateTime.UnixEpoch).Dispose();
        PrivateFiles.CreateFolder(Data);

        Assert.Equal(Folder0700, File.GetUnixFileMode(Data));
        foreach (string file in new[] { idFile, prefsFile, logFile })
        {
            Assert.Equal((file, File0600), (file, File.GetUnixFileMode(file)));
        }
        // The old line must still be there, so opening the sink may not truncate an existing log.
        Assert.StartsWith("old line\n", File.ReadAllText(logFile), StringComparison.Ordinal);
    }
}
