using System.Runtime.InteropServices;

namespace Tessel.Platform.Storage;

/// <summary>
/// Flushes a folder's own entry list to disk, so that a file just renamed into it is still there after a power cut
/// or a kill of the machine. Only Unix needs it: there a rename is durable only once its folder is synced.
/// </summary>
public static class FolderSync
{
    private const int ReadOnly = 0;

    /// <summary>Syncs the folder; false when the system could not (the file's own data is flushed already).</summary>
    public static bool Flush(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return true;
        }

        try
        {
            int handle = open(folder, ReadOnly);
            if (handle < 0)
            {
                return false;
            }

            try
            {
                return fsync(handle) == 0;
            }
            finally
            {
                _ = close(handle);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Plain imports: the few calls marshal one string and two ints, and need no unsafe code.
#pragma warning disable SYSLIB1054, CA2101
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int handle);

    [DllImport("libc")]
    private static extern int close(int handle);
#pragma warning restore SYSLIB1054, CA2101
}
