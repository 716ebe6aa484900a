namespace Tessel.Desktop.Hosting;

/// <summary>
/// One game per data folder: a lock file held open without sharing for the life of the program. Two games on one
/// folder would write one preferences file over each other; the kernel releases the lock when the process ends,
/// even when it is killed, so a crash never leaves the folder locked.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tessel.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock, or returns null when another running game holds it. A folder that cannot hold a
    /// lock file (not writable) is not a reason to refuse to play: the game then runs unguarded, and its own
    /// start-up says what it cannot write.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        try
        {
            // The folder holds the account's login: it is made the owner's only from its first moment.
            Tessel.Platform.Storage.PrivateFiles.CreateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        try
        {
            var file = Tessel.Platform.Storage.PrivateFiles.Open(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public static string AlreadyRunningMessage(string folder) =>
        $"Tessel is already running with the data folder {folder}; switch to its window, or close it first.";

    public static string BroughtForwardMessage(string folder) =>
        $"Tessel is already running with the data folder {folder}; its window is now in front.";

    public void Dispose() => _file?.Dispose();
}
