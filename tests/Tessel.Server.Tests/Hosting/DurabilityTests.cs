/*
 * Kills a server process while four streams are adding gems, restarts it on the same database and
 * checks that no acknowledged add was lost. Each stream sorts its amounts into acknowledged or
 * unanswered, and these two totals bound what the balance may have gained. The streams must have
 * ended before the totals are read. Finally the stored ledger is summed and compared with the
 * stored balance.
 */
using System.Text.Json.Nodes;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

public class DurabilityTests : ServerSuite
{
    [SkippableFact]
    public async Task Killing_the_server_during_gem_adds_keeps_every_acknowledged_add()
    {
        const int Streams = 4;
        using var folder = new TempFolder();
        string protocol = folder.File("protocol.json");
        TestDatabase db = await TestDatabase.NewAsync(Store, folder);
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080").Save(protocol);
        ProtocolSettings settings = ProtocolSettings.Load(protocol);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        // The four streams share both totals, so they are changed only through Interlocked while
        // the streams run.
        long acknowledged = 0;
        long unanswered = 0;
        string uid;
        string deviceId = "durable-device";
        long startBalance;
        using (ServerProcess server = await ServerProcess.StartAsync(protocol, db.ForProcess, db.Environment))
        {
            var owner = new GameClient(http, server.BaseAddress, settings, deviceId);
            startBalance = GameClient.Gem(await owner.LoginAsync());
            uid = owner.Uid!;

            using var enough = new CancellationTokenSource();
            int acks = 0;
            Task[] streams = Enumerable.Range(0, Streams).Select(s => Task.Run(async () =>
            {
                // Streams reuse the owner's uid and token instead of logging in again, since a new
                // login hands out a new token.
                var client = new GameClient(http, server.BaseAddress, settings, deviceId) { Uid = owner.Uid, Token = owner.Token };
                for (int n = 0; ; n++)
                {
                    // Amounts vary from 1 to 13 by stream and step: s = 1, n = 0 gives 1 + 7 % 13
                    // = 8, and s = 2, n = 0 gives 1 + 14 % 13 = 2.
                    long amount = 1 + ((s * 7 + n) % 13);
                    try
                    {
                        // No idempotency key is sent and nothing is retried, so the outcome of an
                        // unanswered add stays open until the balance is read after the restart.
                        JsonObject reply = await client.GemAsync("/gem/add", amount);
                        Assert.True(GameClient.IsAccepted(reply));
                        Interlocked.Add(ref acknowledged, amount);
                        // Increment returns a different number to each caller, so one stream alone
                        // sees 400 and gives the signal. The streams keep adding after that, which
                        // keeps requests in flight when the kill comes.
                        if (Interlocked.Increment(ref acks) == 400)
                        {
                            enough.Cancel();
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // Sent, but the server died before answering: it may or may not have been applied.
                        Interlocked.Add(ref unanswered, amount);
                        return;
                    }
                    catch (TaskCanceledException)
                    {
                        // A request that passes HttpClient's 10 second limit ends here, and it is
                        // just as uncertain as a broken connection.
                        Interlocked.Add(ref unanswered, amount);
                        return;
                    }
                }
            })).ToArray();

            // Kill once enough adds are acknowledged (or a stream has already failed, or a minute has passed).
            await Task.WhenAny(Task.Delay(Timeout.Infinite, enough.Token), Task.WhenAny(streams), Task.Delay(60_000));
            // The wait can also end through a failed stream or the one minute limit. In those
            // cases the kill would not have hit a running load, so the test fails here.
            Assert.True(enough.IsCancellationRequested, "the stream of adds stopped before the kill");
            server.Kill();
            // Each stream ends at its first failed request, so both totals are final after this
            // line.
            await Task.WhenAll(streams);
        }

        using (ServerProcess restarted = await ServerProcess.StartAsync(protocol, db.ForProcess, db.Environment))
        {
            var again = new GameClient(http, restarted.BaseAddress, settings, deviceId);
            long balance = GameClient.Gem(await again.LoginAsync());
            Assert.Equal(uid, again.Uid);
            long gained = balance - startBalance;
            // With 2800 acknowledged and 20 unanswered, a gain from 2800 to 2820 passes. Less
            // means an acknowledged add was lost, and more means something was applied twice.
            Assert.InRange(gained, acknowledged, acknowledged + unanswered);
            restarted.Kill();
        }

        (long stored, IReadOnlyList<Tessel.Server.Storage.LedgerEntry> entries) = await Ledger.ReadAsync(db.InProcess, uid);
        Assert.Equal(stored, entries.Sum(e => e.Delta));
    }
}
