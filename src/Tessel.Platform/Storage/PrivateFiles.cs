namespace Tessel.Platform.Storage;

/// <summary>
/// The data folder and the files in it are the player's alone: the device identifier in them is the account's
/// login. On Unix the folder is made 0700 and each file 0600, whatever the umask says; a file or folder made by an
/// earlier version with wider modes is narrowed when it is opened again. On Windows the user's own profile folder
/// already keeps other users out, so nothing is changed there.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode OwnerFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates the folder when missing and makes it the owner's only (its parents are left as they are). False when
    /// an existing folder could not be narrowed (someone else's folder named with --data-dir): the files in it are
    /// still made private, and the caller may say so.
    /// </summary>
    public static bool CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        Directory.CreateDirectory(folder, OwnerFolderMode);
        try
        {
            if ((File.GetUnixFileMode(folder) & ~OwnerFolderMode) != 0) File.SetUnixFileMode(folder, OwnerFolderMode);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Opens a file stream whose file, new or existing, can be read and written by its owner only.</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode != FileMode.Open && mode != FileMode.Truncate)
        {
            options.UnixCreateMode = OwnerFileMode;
        }
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if ((File.GetUnixFileMode(stream.SafeFileHandle) & ~OwnerFileMode) != 0) File.SetUnixFileMode(stream.SafeFileHandle, OwnerFileMode);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        return stream;
    }

    /// <summary>Narrows an existing file to its owner; a failure is left to the next write, which replaces the file.</summary>
    public static void Narrow(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & ~OwnerFileMode) != 0) File.SetUnixFileMode(path, OwnerFileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
