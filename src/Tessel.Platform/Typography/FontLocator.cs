using System.Diagnostics;

namespace Tessel.Platform.Typography;

/// <summary>
/// Finds the faces for the window's text: the DejaVu Sans the game ships in fonts/ beside the program, else the
/// system's sans-serif face (DejaVu Sans on Linux from the usual font folders or fontconfig, Segoe UI or Arial on
/// Windows, Arial on macOS), else none (Raylib's built-in font); plus a face with CJK characters where the system
/// has one as a single-font file. The headless host measures with the same faces, so its widths are the window's.
/// </summary>
public static class FontLocator
{
    private static readonly string[] linuxRegular = ["DejaVuSans.ttf"];
    private static readonly string[] linuxBold = ["DejaVuSans-Bold.ttf"];
    private static readonly string[] linuxCjk =
        ["DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "NotoSansSC-Regular.otf", "NotoSansCJKsc-Regular.otf", "wqy-microhei.ttf"];

    /// <summary>The faces to use; <paramref name="explicitFont"/> (the --font option) wins when given.</summary>
    public static FontSelection Locate(string? explicitFont = null)
    {
        if (explicitFont is not null)
        {
            var full = Path.GetFullPath(explicitFont);
            return File.Exists(full)
                ? new FontSelection(full, null, FindCjk(), null)
                : FontSelection.BuiltIn($"font file not found: {full}; text uses Raylib's built-in font");
        }

        string? regular = FirstExisting(ShippedFolder, linuxRegular), bold = FirstExisting(ShippedFolder, linuxBold);
        if (regular is not null)
        {
            return new FontSelection(regular, bold, FindCjk(), null);
        }
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            regular = FirstExisting(dir, "segoeui.ttf", "arial.ttf");
            bold = FirstExisting(dir, "segoeuib.ttf", "arialbd.ttf");
        }
        else if (OperatingSystem.IsMacOS())
        {
            regular = FirstExisting("/System/Library/Fonts/Supplemental", "Arial.ttf") ?? FirstExisting("/Library/Fonts", "Arial.ttf");
            bold = FirstExisting("/System/Library/Fonts/Supplemental", "Arial Bold.ttf") ?? FirstExisting("/Library/Fonts", "Arial Bold.ttf");
        }
        else
        {
            regular = FindInFolders(linuxRegular) ?? FontConfigMatch("DejaVu Sans");
            bold = FindInFolders(linuxBold) ?? FontConfigMatch("DejaVu Sans:bold");
        }

        if (regular is null)
            return FontSelection.BuiltIn("no TrueType sans-serif font found (looked for DejaVu Sans); text uses Raylib's built-in font");
        return new FontSelection(regular, bold, FindCjk(), null);
    }

    /// <summary>Where the shipped fonts are: fonts/ beside the program (or the test's assemblies).</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    private static List<string> FindCjk()
    {
        string? found;
        if (OperatingSystem.IsWindows())
            found = FirstExisting(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "Deng.ttf", "simhei.ttf", "msyh.ttf");
        else if (OperatingSystem.IsMacOS())
            found = FirstExisting("/System/Library/Fonts/Supplemental", "Arial Unicode.ttf") ?? FirstExisting("/Library/Fonts", "Arial Unicode.ttf");
        else
            found = FindInFolders(linuxCjk);
        return found is null ? [] : [found];
    }

    private static string? FirstExisting(string folder, params string[] names)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        foreach (var name in names)
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The user's and the system's font folders, searched in that order, sub-folders included.</summary>
    internal static IEnumerable<string> LinuxFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) && !string.IsNullOrEmpty(home)) dataHome = Path.Combine(home, ".local", "share");
        if (!string.IsNullOrEmpty(dataHome)) yield return Path.Combine(dataHome, "fonts");
        if (!string.IsNullOrEmpty(home)) yield return Path.Combine(home, ".fonts");
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dataDirs)) dataDirs = "/usr/local/share:/usr/share";
        foreach (var dir in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return Path.Combine(dir, "fonts");
    }

    private static string? FindInFolders(string[] names)
    {
        // The common Debian, Fedora and Arch places first, so the usual case needs no folder walk.
        foreach (var known in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu-sans-fonts", "/usr/share/fonts/TTF",
                     "/usr/share/fonts/truetype/droid", "/usr/share/fonts/opentype/noto" })
        {
            var hit = FirstExisting(known, names);
            if (hit is not null) return hit;
        }
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        foreach (var folder in LinuxFontFolders())
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var name in names)
            {
                try
                {
                    foreach (var file in Directory.EnumerateFiles(folder, name, options)) return file;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        return null;
    }

    /// <summary>Asks fontconfig; returns a single-font TrueType or OpenType file or null.</summary>
    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) { process.Kill(); return null; }
            bool single = output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return single && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
