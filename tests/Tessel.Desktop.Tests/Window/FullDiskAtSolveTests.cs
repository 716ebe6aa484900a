using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessel.Server.Storage;

namespace Tessel.Desktop.Tests.Window;

/// <summary>
/// The game's data folder on a 1 MiB memory disk of the test's own (a mount namespace no one else sees), full at the
/// solving move: nothing can be written until space is freed, then the solve and its coins arrive, once.
/// </summary>
public sealed partial class FullDiskAtSolveTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly string _mount = Directory.CreateTempSubdirectory("tessel-full-disk-").FullName;
    private readonly string _copy = Directory.CreateTempSubdirectory("tessel-full-disk-db-").FullName;
    private Process? _holder;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    private static bool IsRoot => Environment.UserName == "root";

    // Files on the memory disk, reached through the namespace's holder process.
    private string OnDisk(string relative) => $"/proc/{_holder!.Id}/root{_mount}/{relative}";

    private string[] Enter => IsRoot
        ? ["nsenter", "-t", _holder!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "-m"]
        : ["nsenter", "-t", _holder!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", "-m", "--preserve-credentials"];

    [WindowFact]
    public async Task Full_at_the_solving_move_then_freed_the_coins_arrive_once()
    {
        StartHolder();
        string data = _mount + "/data";
        string log = "";

        // A first run makes the account and the server's database, then ends.
        using (var first = TesselRun.StartThrough(Enter, Display, null, "--data-dir", data, "--frames", "100000"))
        {
            first.WaitForLog("心跳添加成功", TimeSpan.FromSeconds(60));
            Terminate(first);
            log += first.stderr;
        }

        // Every block taken; then the level is solved at start.
        string filler = OnDisk("filler");
        Fill(filler);
        using (var second = TesselRun.StartThrough(Enter, Display, null, "--data-dir", data, "--start", "complete:1:1", "--frames", "100000"))
        {
            second.WaitForLog("solved: level 1 of collection 1", TimeSpan.FromSeconds(60));
            second.WaitForLog("Could not save preferences", TimeSpan.FromSeconds(30));
            second.WaitForLog("could not be written yet; it is kept", TimeSpan.FromSeconds(10));

            File.Delete(filler);
            second.WaitForLog("Preferences saved to", TimeSpan.FromSeconds(30));
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (Outbox(OnDisk("data/prefs.json")) != 0 && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Terminate(second);
            log += second.stderr;
        }

        using (JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(OnDisk("data/prefs.json"))))
        {
            Assert.Equal(2, prefs.RootElement.GetProperty("ints").GetProperty("collection.0.level.0.state").GetInt32());
        }

        // Had the server been unable to start on the full disk, the award waits on disk for the next run.
        if (Outbox(OnDisk("data/prefs.json")) != 0)
        {
            Console.WriteLine("the server could not start on the full disk; the award went with the next run");
            using var third = TesselRun.StartThrough(Enter, Display, null, "--data-dir", data, "--frames", "100000");
            third.WaitForLog("心跳添加成功", TimeSpan.FromSeconds(60));
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (Outbox(OnDisk("data/prefs.json")) != 0 && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Terminate(third);
            log += third.stderr;
        }
        Assert.Equal(0, Outbox(OnDisk("data/prefs.json")));

        string uid = Uid().Matches(log).Select(m => m.Groups[1].Value).First(v => v.Length > 1);
        // SQLite cannot open a file through another namespace's root: a copy of the stopped server's files is read.
        string copy = _copy;
        foreach (string suffix in (string[])["", "-wal"])
        {
            string from = OnDisk("data/server/tessel-server.db" + suffix);
            if (File.Exists(from)) File.Copy(from, Path.Combine(copy, "tessel-server.db" + suffix));
        }
        await using var store = new SqliteGameStore(Path.Combine(copy, "tessel-server.db"));
        Account account = await store.FindAccountAsync(uid) ?? throw new InvalidOperationException("no account " + uid);
        Assert.Single(await store.ReadLedgerAsync(account.Id), e => e.Delta == 100);
        Assert.Equal(300, account.Gem);
    }

    private void StartHolder()
    {
        var start = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[IsRoot ? "-m" : "-rm", "--propagation", "private", "sh", "-c", "mount -t tmpfs -o size=1m tessel-test \"$0\" && echo mounted && exec sleep 600", _mount])
            start.ArgumentList.Add(a);
        _holder = Process.Start(start)!;
        string? line = _holder.StandardOutput.ReadLine();
        // Its error output only once it has ended: the holder keeps it open while it holds the disk.
        if (line != "mounted") Assert.Fail("no memory disk: " + _holder.StandardError.ReadToEnd());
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

    // How many awards wait in the outbox on disk.
    private static int Outbox(string prefsFile)
    {
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(prefsFile));
        if (!prefs.RootElement.GetProperty("strings").TryGetProperty("player.awardOutbox", out JsonElement text)) return 0;
        using JsonDocument outbox = JsonDocument.Parse(text.GetString()!);
        return outbox.RootElement.GetArrayLength();
    }

    private static void Terminate(TesselRun run)
    {
        using (var kill = Process.Start("kill", ["-TERM", run.processId.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    [GeneratedRegex("\"uid\":\"([^\"]+)\"")]
    private static partial Regex Uid();

    public void Dispose()
    {
        if (_holder is { HasExited: false }) _holder.Kill();
        _holder?.Dispose();
        try { Directory.Delete(_mount, recursive: true); } catch (IOException) { }
        try { Directory.Delete(_copy, recursive: true); } catch (IOException) { }
    }
}
