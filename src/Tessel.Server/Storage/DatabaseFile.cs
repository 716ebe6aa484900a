using System.Runtime.InteropServices;
using System.Text;

namespace Tessel.Server.Storage;

/// <summary>
/// What the SQLite store needs to know of its file beyond its name: the path with every symbolic link resolved
/// (SQLite names its journal and its lock after the path it is given, so two names of one file must meet in one
/// place) and how many names the file has.
/// </summary>
internal static class DatabaseFile
{
    /// <summary>The absolute path with every symbolic link resolved; the given path, made absolute, where the system cannot say.</summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows())
        {
            return full;
        }
        try
        {
            byte[] resolved = new byte[4096];
            if (realpath(Zero(full), resolved) != IntPtr.Zero)
            {
                return Encoding.UTF8.GetString(resolved, 0, Array.IndexOf(resolved, (byte)0));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return full;
    }

    /// <summary>The number of hard links to the file, or null where the system cannot say (only Linux is asked).</summary>
    public static int? LinkCount(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            // struct statx: its layout is the same on every architecture; stx_nlink is the 32-bit field at offset 16.
            byte[] buffer = new byte[256];
            if (statx(AtCurrentFolder, Zero(Path.GetFullPath(path)), 0, StatxNlink, buffer) != 0)
            {
                return null;
            }
            return (int)BitConverter.ToUInt32(buffer, 16);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static byte[] Zero(string path)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxNlink = 0x4;

    // Plain imports of byte arrays (pinned, no marshalling of their own) and integers.
#pragma warning disable SYSLIB1054, CA1838
    [DllImport("libc")]
    private static extern IntPtr realpath(byte[] path, byte[] resolved);

    [DllImport("libc")]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
#pragma warning restore SYSLIB1054, CA1838
}
