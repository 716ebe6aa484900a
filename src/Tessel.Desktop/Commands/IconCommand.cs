/*
 * Builds the command that writes the icon files. Its action passes the folder's full path to
 * IconFiles.WriteAll, prints each returned path on its own line and exits with 0; an I/O or access
 * failure becomes one line on the error writer and exit code 1.
 */
using System.CommandLine;
using Tessel.Desktop.Branding;

namespace Tessel.Desktop.Commands;

/// <summary><c>tessel icon --out DIR</c>: writes the application icon as PNGs, an .ico and an .icns; opens no window.</summary>
public static class IconCommand
{
    public static Command Create()
    {
        Option<DirectoryInfo> output = new("--out")
        {
            Description = "Folder to write the icon files into (made when missing).",
            HelpName = "DIR",
            Required = true,
        };
        Command command = new("icon", "Write the application icon as PNG files from 16 to 512 pixels, an .ico and an .icns.")
        {
            output,
        };
        command.SetAction(parseResult =>
        {
            var io = parseResult.InvocationConfiguration;
            try
            {
                // WriteAll returns after the last file, so a failure midway prints no paths,
                // though files already written stay in the folder.
                foreach (string path in IconFiles.WriteAll(parseResult.GetValue(output)!.FullName)) io.Output.WriteLine(path);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                io.Error.WriteLine($"icon: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
