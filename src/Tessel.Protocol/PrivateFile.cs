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
            // Without overwriting, the move is a hard link on Unix: it fails when the name is taken, never replaces it.
            File.Move(temp, full, overwrite: false);
            return true;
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
