/*
 * Runs the game twice on one data directory to check that a solve survives closing the window
 * almost at once. The first run is closed 100 ms after its log reports the solve, and the saved
 * progress is read once that process has exited. The second run starts on the same directory and
 * gets time to empty its award outbox. Only then is the server's database opened, where the award
 * must be booked exactly once.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessel.Desktop.Tests.Support;
using Tessel.Server.Storage;

namespace Tessel.Desktop.Tests.Window;

/// <summary>The window closed by its close button a moment after the solving move, before the level's report shows.</summary>
public sealed partial class CloseAfterSolveTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-close-solve-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    [WindowFact]
    public async Task A_close_request_a_tenth_of_a_second_after_the_solving_move_keeps_the_solve_and_its_coins()
    {
        Assert.True(XTest.IsAvailable, "libXtst.so.6 is missing (build/test.sh installs libxtst6)");
        string log;
        using (var run = TesselRun.Start(Display, null, "--data-dir", _dir, "--start", "complete:1:1", "--frames", "3600"))
        {
            run.WaitForLog("solved: level 1 of collection 1", TimeSpan.FromSeconds(60));
            Thread.Sleep(100);
            using var input = new XTest(Display);
            Assert.True(input.Close("Tessel"), "no window titled Tessel");
            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
            log = run.stderr;
        }

        using (JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, "prefs.json"))))
        {
            var ints = prefs.RootElement.GetProperty("ints");
            // The stored keys count from zero, so level 1 of collection 1 in the log is
            // collection.0.level.0 here, and level.1 is the level after it.
            Assert.Equal(2, ints.GetProperty("collection.0.level.0.state").GetInt32());
            Assert.InRange(ints.GetProperty("collection.0.level.0.stars").GetInt32(), 1, 3);
            Assert.Equal(1, ints.GetProperty("collection.0.level.1.state").GetInt32());
        }

        // Whether the award reached the server before the close or waits in the outbox, the next start settles it.
        using (var next = TesselRun.Start(Display, null, "--data-dir", _dir, "--frames", "3600"))
        {
            next.WaitForLog("心跳添加成功", TimeSpan.FromSeconds(60));
            // Running out of time does not fail here: the loop just ends, and the ledger checks
            // below decide. The closing quote in the search text keeps longer key names from
            // matching.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            string prefsFile = Path.Combine(_dir, "prefs.json");
            while (File.ReadAllText(prefsFile).Contains("player.awardOutbox\"", StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.True(new XTest(Display).Close("Tessel"));
            Assert.Equal(0, next.WaitForExit(TimeSpan.FromSeconds(30)));
            log += next.stderr;
        }

        // Both logs are searched, the first run's first; values of one character or none are
        // passed over.
        string uid = Uid().Matches(log).Select(m => m.Groups[1].Value).First(v => v.Length > 1);
        await using var store = new SqliteGameStore(Path.Combine(_dir, "server", "tessel-server.db"));
        Account account = await store.FindAccountAsync(uid) ?? throw new InvalidOperationException("no account " + uid);
        // A lost award would give no such entry, one paid again on restart two.
        Assert.Single(await store.ReadLedgerAsync(account.Id), e => e.Delta == 100);
        Assert.Equal(300, account.Gem);
    }

    [GeneratedRegex("\"uid\":\"([^\"]+)\"")]
    private static partial Regex Uid();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
