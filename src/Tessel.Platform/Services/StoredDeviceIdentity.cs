using Tessel.Platform.Logging;
using Tessel.Platform.Storage;

namespace Tessel.Platform.Services;

/// <summary>
/// A random identifier made on first use and kept in a file of the data folder, so it stays the same across
/// runs. Without a folder, or when the file cannot be written, the identifier lives only as long as the process
/// (with an error in the log).
/// </summary>
public sealed class StoredDeviceIdentity : IDeviceIdentity
{
    public const string FileName = "device-id";

    private readonly Log _log;

    // One identifier per process even when a worker reads it ahead of the main thread.
    private readonly Lazy<string> _id;

    public StoredDeviceIdentity(string? folder, Log? log = null)
    {
        this.folder = folder is null ? null : Path.GetFullPath(folder);
        _log = log ?? new Log();
        _id = new Lazy<string>(LoadOrCreate, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Reads (or makes and stores durably) the identifier on a worker thread now, so the first frame
    /// that asks for it does not wait for the disk.</summary>
    public void ReadAhead() => ThreadPool.QueueUserWorkItem(static identity => _ = identity.DeviceId, this, preferLocal: false);

    public string? folder { get; }

    public string? path => folder is null ? null : Path.Combine(folder, FileName);

    public string DeviceId => _id.Value;

    private string LoadOrCreate()
    {
        var file = path;
        if (file is null) return NewId();
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (IsValid(text))
                {
                    PrivateFiles.Narrow(file);
                    return text;
                }
                _log.Warning($"Device identifier file {file} is not valid; making a new identifier");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not read the device identifier from {file}: {e.Message}");
            return NewId();
        }

        var id = NewId();
        var temp = file + ".tmp";
        try
        {
            PrivateFiles.CreateFolder(folder!);
            using (var stream = PrivateFiles.Open(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(id);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not store the device identifier in {file}: {e.Message}");
        }
        return id;
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    internal static bool IsValid(string text) => text.Length == 32 && Guid.TryParseExact(text, "N", out _);
}
