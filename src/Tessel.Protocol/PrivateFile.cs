using System.Runtime.InteropServices;
using System.Text;

/// <summary>
/// Small secret files (the protocol settings, a key) written whole or not at all, readable by their owner only
/// (0600 on Unix, a folder made for them 0700). Every write goes through a temporary file of its own name, so
/// processes writing beside each other never meet in one temporary file.
/// </summary>
public static class PrivateFile
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    /// <summary>
    /// Creates the file with this text unless it exists: the text is written to a temporary file, which is then
    /// linked into place without replacing anything. False when the file was there already, or another process
    /// made it meanwhile; that file is then the one to use.
    /// </summary>
    public static bool TryCreate(string path, string text)
    {
        string full = Path.GetFullPath(path);
        if (File.Exists(full))
        {
            return false;
        }
        string temp = WriteTemporary(full, text);
        try
        {
            return LinkWithoutReplacing(temp, full);
        }
        catch (IOException) when (File.Exists(full))
        {
            return false;
        }
        finally
        {
            File.Delete(temp);
        }
    }

    // The runtime's move without overwriting may fall back to a check and then a rename, which replaces a file that
    // another process linked between the two (seen with two servers started together: one then served with a key no
    // file held). link(2) fails when the name is taken and never replaces it; Windows' move without replacing is as
    // sure.
    private static bool LinkWithoutReplacing(string temp, string full)
    {
        if (OperatingSystem.IsWindows())
        {
            File.Move(temp, full, overwrite: false);
            return true;
        }

        if (link(NulTerminated(temp), NulTerminated(full)) == 0) return true;
        int error = Marshal.GetLastPInvokeError();
        if (File.Exists(full)) return false;
        throw new IOException($"{full} could not be created (error {error})");
    }

    private static byte[] NulTerminated(string path) => Encoding.UTF8.GetBytes(path + "\0");

    // Paths as NUL-terminated UTF-8 bytes: blittable arguments, so no marshalling is generated or needed.
#pragma warning disable SYSLIB1054
    [DllImport("libc", SetLastError = true)]
    private static extern int link(byte[] oldPath, byte[] newPath);
#pragma warning restore SYSLIB1054

    /// <summary>Makes the folder when it is missing, owner-only on Unix; an existing folder is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            // Parents made on the way get the same mode: nothing the server makes is open to other users.
            Directory.CreateDirectory(folder, OwnerFolder);
        }
    }

    private static string WriteTemporary(string full, string text)
    {
        string dir = Path.GetDirectoryName(full)!;
        CreateFolder(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerFile;
        }
        try
        {
            using var stream = new FileStream(temp, options);
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
        return temp;
    }
}
