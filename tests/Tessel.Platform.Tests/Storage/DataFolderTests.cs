/*
 * Checks how DataFolder picks the game's folder: an override comes first and is made absolute, and
 * without one the platform's own folder is used. On Linux the expected path is rebuilt from the
 * real environment through XdgDataHome, which has its own test with fixed inputs.
 */
using Tessel.Platform.Storage;

namespace Tessel.Platform.Tests.Storage;

public class DataFolderTests
{
    [Fact]
    public void An_override_wins_and_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("some/folder"), DataFolder.Resolve("some/folder"));
    }

    /// <summary>
    /// A relative, empty or null variable falls back to .local/share under the given home, here
    /// /home/u.
    /// </summary>
    [UnixTheory]
    [InlineData("/data/xdg", "/data/xdg")]
    [InlineData("relative/path", "/home/u/.local/share")]
    [InlineData("", "/home/u/.local/share")]
    [InlineData(null, "/home/u/.local/share")]
    public void XDG_DATA_HOME_counts_only_when_absolute(string? variable, string expected)
    {
        Assert.Equal(expected, DataFolder.XdgDataHome(variable, "/home/u"));
    }

    [Fact]
    public void Without_an_override_the_folder_is_the_platform_one()
    {
        var folder = DataFolder.Resolve(null);
        Assert.True(Path.IsPathRooted(folder));
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(DataFolder.XdgDataHome(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home), "tessel"), folder);
        }
        else
        {
            Assert.EndsWith("Tessel", folder, StringComparison.Ordinal);
        }
    }
}
