using System.Diagnostics;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

public sealed class StandaloneProgramTests
{
    [Fact]
    public async Task Configuration_from_the_command_line_and_environment_is_checked_before_listening()
    {
        using var folder = new TempFolder();
        string dll = typeof(EmbeddedGameServer).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(dll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--protocol", folder.File("p.json"), "--db", folder.File("g.db") })
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment["TESSEL_Game__MinGemAmount"] = "0";
        using Process process = Process.Start(info)!;
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Game:MinGemAmount", error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }
}
