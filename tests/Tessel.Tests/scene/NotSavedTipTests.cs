using System.Diagnostics;
using System.Text.Json;
using GameTemplate.Scripts;
using Tessel.Testing;

namespace Tessel.Tests.Scene;

/// <summary>
/// Offline play on a data folder whose disk is full: a 1 MiB memory disk in a mount namespace of the test's own,
/// reached through its holder process. The player is told that progress is not being written, and the solve is
/// written once space is freed.
/// </summary>
public sealed class NotSavedTipTests : SceneTest, IDisposable
{
    private readonly string _mount = Directory.CreateTempSubdirectory("tessel-not-saved-").FullName;
    private Process? _holder;

    private const string FullText = LevelsManagerScript.NotSavedText + "disk full, retrying";

    [LinuxFact]
    public void Offline_a_full_disk_at_the_solving_move_is_said_on_screen_until_the_write_gets_through()
    {
        StartHolder();
        string data = OnDisk("data");
        Directory.CreateDirectory(data);
        using var player = new Player(keepData: true, dataFolder: data);
        Assert.Null(player.scene.overlay);

        string filler = OnDisk("filler");
        Fill(filler);
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        player.SolveByHand();
        player.host.RunFor(1.5f);
        Assert.True(player.Sees(FullText), "the tip on screen; it shows: " + string.Join(" | ", player.Look().visibleTexts));
        Assert.Equal(FullText, player.scene.store.notSavedText);

        // Reminded while the writes keep failing, not only once.
        player.host.RunFor(TipsItem.ShowSeconds + 0.5f);
        Assert.False(player.Sees(FullText));
        Assert.True(SeenWithin(player, LevelsManagerScript.NotSavedRepeat), "the reminder on screen");

        // Space again: the store's own retry writes the solve, and the tip stops.
        File.Delete(filler);
        player.host.RunFor(6f);
        Assert.Null(player.scene.store.notSavedText);
        player.host.RunFor(LevelsManagerScript.NotSavedRepeat);
        Assert.False(player.Sees(FullText));
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        Assert.Equal(2, prefs.RootElement.GetProperty("ints").GetProperty(PrefsKeys.Levels.StateKey(0, 0)).GetInt32());
    }

    private static bool SeenWithin(Player player, float seconds)
    {
        for (float t = 0; t < seconds; t += 0.1f)
        {
            player.host.RunFor(0.1f);
            if (player.Sees(FullText)) return true;
        }

        return false;
    }

    private static bool IsRoot => Environment.UserName == "root";

    private string OnDisk(string relative) => $"/proc/{_holder!.Id}/root{_mount}/{relative}";

    private void StartHolder()
    {
        var start = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[IsRoot ? "-m" : "-rm", "--propagation", "private", "sh", "-c",
            "mount -t tmpfs -o size=1m tessel-test \"$0\" && echo mounted && exec sleep 600", _mount])
        {
            start.ArgumentList.Add(a);
        }

        _holder = Process.Start(start)!;
        if (_holder.StandardOutput.ReadLine() != "mounted") Assert.Fail("no memory disk: " + _holder.StandardError.ReadToEnd());
    }

    private static void Fill(string file)
    {
        using var stream = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Dispose()
    {
        if (_holder is { HasExited: false }) _holder.Kill();
        _holder?.Dispose();
        try { Directory.Delete(_mount, recursive: true); } catch (IOException) { }
    }
}
