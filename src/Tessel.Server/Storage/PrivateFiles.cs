namespace Tessel.Server.Storage;

/// <summary>
/// The database holds every account's token hash and device identifier, which is the account's login: on Unix its
/// files are the owner's only (0600, a folder made for it 0700). SQLite gives its -wal and -shm files the mode of the
/// database file, so a private database file keeps them private too.
/// </summary>
internal static class PrivateFiles
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static readonly string[] Companions = ["", "-wal", "-shm", "-journal"];

    /// <summary>Makes the database's folder when it is missing, 0700 on Unix.</summary>
    public static void PrepareFolder(string databasePath)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (!string.IsNullOrEmpty(folder))
        {
            PrivateFile.CreateFolder(folder);
        }
    }

    /// <summary>Makes the folder (when missing) and the database file exist with owner-only modes, and tightens files left by older servers.</summary>
    public static void Prepare(string databasePath)
    {
        string full = Path.GetFullPath(databasePath);
        string? folder = Path.GetDirectoryName(full);
        if (OperatingSystem.IsWindows())
        {
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            return;
        }
        // Only a folder made here is set to 0700: an existing one (a shared temporary folder, say) is not ours to change.
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, OwnerFolder);
        }
        if (!File.Exists(full))
        {
            using var created = new FileStream(full, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, UnixCreateMode = OwnerFile });
        }
        foreach (string suffix in Companions)
        {
            string path = full + suffix;
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~OwnerFile) != 0)
            {
                File.SetUnixFileMode(path, OwnerFile);
            }
        }
    }
}
