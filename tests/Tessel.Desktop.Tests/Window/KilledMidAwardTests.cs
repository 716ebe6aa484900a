/*
 * Checks that an award survives the death of the program and is still paid only once. The game
 * talks to an embedded server, hosted by the test, through a front that records calls and runs a
 * hook after the server has handled one. The first run is killed from that hook; the second uses
 * the same data folder and must send the stored award again under the same key. At the end the
 * server is shut down and its database is read directly, so the result does not depend on what the
 * game displays.
 */
using System.Text.Json;
using Tessel.Desktop.Tests.Support;
using Tessel.Server;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>The real program killed at the worst moment of an award, then started again.</summary>
public sealed class KilledMidAwardTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-killed-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    [WindowFact]
    public async Task Killed_with_SIGKILL_right_after_the_first_completions_add_reached_the_server_the_restart_keeps_the_solve_and_counts_the_coins_once()
    {
        // Both runs share this folder; it is how the second run learns of the unfinished award.
        string gameData = Directory.CreateDirectory(Path.Combine(_dir, "game")).FullName;
        // A known starting balance makes the outcome readable: 200 + 100 = 300 if the award counts
        // once, 400 if it counts twice.
        EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(Path.Combine(_dir, "server"), new EmbeddedServerOptions { Rules = new GameRules { StartingGems = 200 } });
        string? uid = null;
        await using (var front = await FaultyFront.StartAsync(server.BaseAddress))
        {
            // The saved settings send the game's main traffic to the front, while PaySite still
            // points straight at the server.
            string protocol = Path.Combine(_dir, "protocol.json");
            (server.Settings with { MasterUrl = front.BaseAddress, PaySite = server.BaseAddress }).Save(protocol);

            // First run: the level is solved at start; the moment its add has been applied by the server, the game dies.
            TesselRun? first = null;
            // Without this option the waiting test could resume inside TrySetResult, on the thread
            // that is still running the front's hook.
            var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            front.AfterServer = (path, _) =>
            {
                // Only the first add kills the program; the completed task keeps a later call from
                // doing it again.
                if (path == "/gem/add" && !killed.Task.IsCompleted)
                {
                    first!.Kill();
                    killed.TrySetResult();
                }
                return Task.CompletedTask;
            };
            // The start option counts from 1 and the stored keys from 0, so complete:1:1 solves
            // collection.0.level.0.
            using (first = TesselRun.Start(Display, null, "--protocol", protocol, "--data-dir", gameData, "--start", "complete:1:1", "--frames", "3600"))
            {
                await killed.Task.WaitAsync(TimeSpan.FromSeconds(60));
                // The process must be gone before its files are read. Its exit code is ignored, as
                // a killed program cannot report success.
                first.WaitForExit(TimeSpan.FromSeconds(10));
            }
            FrontCall add = Assert.Single(front.CallsTo("/gem/add"));
            Assert.True(add.Forwarded);
            // Kept beyond this block to look up the account in the database at the end.
            uid = add.Pair("uuid");
            Assert.False(string.IsNullOrEmpty(uid));

            // What the dead program left on disk: the solve, and the award still waiting under the key it was sent with.
            using (JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(gameData, "prefs.json"))))
            {
                // The outbox is JSON text stored as a string inside the preferences, so it needs a
                // second parse of its own.
                var ints = prefs.RootElement.GetProperty("ints");
                Assert.Equal(2, ints.GetProperty("collection.0.level.0.state").GetInt32());
                Assert.Equal(1, ints.GetProperty("collection.0.level.1.state").GetInt32());
                using JsonDocument outbox = JsonDocument.Parse(prefs.RootElement.GetProperty("strings").GetProperty("player.awardOutbox").GetString()!);
                JsonElement entry = Assert.Single(outbox.RootElement.EnumerateArray().ToList());
                // The same key on disk and on the wire is what lets the server recognise the
                // second attempt as a repeat.
                Assert.Equal(add.IdempotencyKey, entry.GetProperty("key").GetString());
                Assert.Equal(100, entry.GetProperty("amount").GetInt32());
            }

            // Second run: the same award goes again under the same key, and the server counts it once.
            front.AfterServer = null;
            // There is no start option this time, so no level is solved here and the add can only
            // come from the stored outbox.
            using (var second = TesselRun.Start(Display, null, "--protocol", protocol, "--data-dir", gameData, "--frames", "3600"))
            {
                // The loop ends quietly at the deadline; the count check after it is what reports
                // a missing call.
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (front.CallsTo("/gem/add").Count() < 2 && DateTime.UtcNow < deadline) Thread.Sleep(50);
                FrontCall again = front.CallsTo("/gem/add").Last();
                Assert.Equal(2, front.CallsTo("/gem/add").Count());
                Assert.Equal(add.IdempotencyKey, again.IdempotencyKey);
                Assert.Equal(200, again.Status);
                second.WaitForLog("GEM:300", TimeSpan.FromSeconds(30));
                // The confirmation is on disk at once: the outbox is empty, and the level still solved.
                deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                while (File.ReadAllText(Path.Combine(gameData, "prefs.json")).Contains("player.awardOutbox", StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(50);
                using JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(gameData, "prefs.json")));
                // The key has to be gone altogether; an empty list left under it would fail.
                Assert.False(prefs.RootElement.GetProperty("strings").TryGetProperty("player.awardOutbox", out _));
                Assert.Equal(2, prefs.RootElement.GetProperty("ints").GetProperty("collection.0.level.0.state").GetInt32());
            }
        }

        string database = server.DatabasePath;
        // The path is read beforehand and the server is shut down first, so the store below opens
        // a database the server no longer uses.
        await server.DisposeAsync();
        await using var store = new SqliteGameStore(database);
        Account account = await store.FindAccountAsync(uid!) ?? throw new InvalidOperationException("no account");
        Assert.Equal(300, account.Gem);
        // Other ledger entries may exist, but just one may have a delta of 100. This checks the
        // record of the award as well as the balance.
        Assert.Single(await store.ReadLedgerAsync(account.Id), e => e.Delta == 100);
    }

    public void Dispose()
    {
        // Leftover files must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
