using Tessel.Platform.Logging;
using Tessel.Platform.Services;
using Tessel.Platform.Storage;

namespace Tessel.Platform;

public sealed partial class EngineServices
{
    /// <summary>
    /// The services of a real run on this machine, with its files in a data folder (the user's, see
    /// <see cref="DataFolder.Resolve"/>, unless one is given): preferences in prefs.json, the device identifier,
    /// the system browser, the network query and the canvas-shake vibration. The host still picks the audio device.
    /// </summary>
    public static EngineServices ForDataFolder(string? folderOverride = null, Log? log = null, IClock? clock = null)
    {
        var folder = DataFolder.Resolve(folderOverride);
        log ??= new Log();
        clock ??= new SystemClock();
        return new EngineServices
        {
            log = log,
            clock = clock,
            dataFolder = folder,
            prefs = new JsonFilePreferences(folder, log, clock),
            network = new NetworkReachability(),
            browser = new SystemBrowser(log),
            vibration = new CanvasShakeVibration(),
            device = new StoredDeviceIdentity(folder, log),
        };
    }

    /// <summary>Where this run keeps its files; null when it keeps nothing on disk (tests, tools).</summary>
    public string? dataFolder { get; init; }

    /// <summary>The log file as the player is shown it (the settings panel); null when the run keeps no log file.</summary>
    public string? logFile { get; init; }
}
