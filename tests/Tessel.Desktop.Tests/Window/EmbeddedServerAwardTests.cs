using System.Diagnostics;
using System.Text.Json;
using Tessel.Server.Storage;

namespace Tessel.Desktop.Tests.Window;

/// <summary>
/// The real program with its own server in the data folder, killed right after a first completion's award was
/// claimed for the account, then started twice more: the server takes a new port each time, the award is still its.
/// </summary>
public sealed partial class EmbeddedServerAwardTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private const int Runs = 20;

    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-embedded-award-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    [WindowFact]
    public async Task Killed_with_SIGKILL_right_after_the_award_is_claimed_two_restarts_count_the_coins_once_in_every_run()
    {
        int lost = 0, doubled = 0, waited = 0;
        var outcomes = new List<string>();
        for (int run = 0; run < Runs; run++)
        {
            string data = Directory.CreateDirectory(Path.Combine(_dir, $"run{run}")).FullName;
            string prefsFile = Path.Combine(data, "prefs.json");

            // The award is claimed (written with the account) just before its add leaves, which the log says.
            string account;
            using (var first = TesselRun.Start(Display, null, "--data-dir", data, "--start", "complete:1:1", "--frames", "3600"))
            {
                first.WaitForLog("ADD GEM:100", TimeSpan.FromSeconds(60));
                first.Kill();
                first.WaitForExit(TimeSpan.FromSeconds(10));
                account = Uid().Match(first.stderr).Groups[1].Value;
            }
            // On a busy machine the server's confirmation may have been written before the kill landed.
            if (StillWaiting(prefsFile, account)) waited++;

            // Two more starts, each with its own port: the first sends what waits, the second finds nothing to send.
            for (int again = 0; again < 2; again++)
            {
                using var next = TesselRun.Start(Display, null, "--data-dir", data, "--frames", "3600");
                next.WaitForLog("心跳添加成功", TimeSpan.FromSeconds(60));
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                while (File.ReadAllText(prefsFile).Contains("player.awardOutbox\"", StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(50);
                Terminate(next);
            }

            await using var store = new SqliteGameStore(Path.Combine(data, "server", "tessel-server.db"));
            Account owner = await store.FindAccountAsync(account) ?? throw new InvalidOperationException("no account " + account);
            int awards = (await store.ReadLedgerAsync(owner.Id)).Count(e => e.Delta == 100);
            outcomes.Add($"{owner.Gem}/{awards}");
            if (awards == 0) lost++;
            if (awards > 1) doubled++;
            Assert.False(File.ReadAllText(prefsFile).Contains("player.awardOutbox\"", StringComparison.Ordinal), $"run {run}: the outbox still waits");
        }
        Assert.True(lost == 0 && doubled == 0, $"{lost} lost, {doubled} doubled of {Runs} ({waited} killed with the award waiting): {string.Join(" ", outcomes)}");
        Console.WriteLine($"{waited} of {Runs} runs were killed with the award still waiting");
        Assert.All(outcomes, o => Assert.Equal("300/1", o));
    }

    // Whether the award still waits on disk, claimed for the account and the game's own server; the solve is there either way.
    private static bool StillWaiting(string prefsFile, string account)
    {
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(prefsFile));
        Assert.Equal(2, prefs.RootElement.GetProperty("ints").GetProperty("collection.0.level.0.state").GetInt32());
        if (!prefs.RootElement.GetProperty("strings").TryGetProperty("player.awardOutbox", out JsonElement text)) return false;
        using JsonDocument outbox = JsonDocument.Parse(text.GetString()!);
        JsonElement entry = Assert.Single(outbox.RootElement.EnumerateArray().ToList());
        Assert.Equal(("embedded", account), (entry.GetProperty("server").GetString(), entry.GetProperty("account").GetString()));
        return true;
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"uid\":\"([^\"]+)\"")]
    private static partial System.Text.RegularExpressions.Regex Uid();

    private static void Terminate(TesselRun run)
    {
        using (var kill = Process.Start("kill", ["-TERM", run.processId.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
