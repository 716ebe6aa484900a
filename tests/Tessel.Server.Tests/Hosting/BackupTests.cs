using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

public sealed class BackupTests
{
    [Fact]
    public async Task A_backup_during_32_connections_of_adds_is_consistent_and_holds_every_add_acknowledged_before_it()
    {
        const int Connections = 32;
        using var folder = new TempFolder();
        string protocol = folder.File("protocol.json");
        string db = folder.File("game.db");
        string key = folder.File("device-ids.key");
        File.WriteAllBytes(key, [1, 2, 3, 4, 5, 6, 7, 8]);
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080").Save(protocol);
        ProtocolSettings settings = ProtocolSettings.Load(protocol);
        string backup = folder.File("copy/backup.db");
        Directory.CreateDirectory(folder.File("copy"));

        var acknowledged = new ConcurrentDictionary<string, long>();
        long backupStarted = long.MaxValue;
        using (ServerProcess server = await ServerProcess.StartAsync(protocol, db))
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections }) { Timeout = TimeSpan.FromSeconds(30) };
            using var stop = new CancellationTokenSource();
            GameClient[] clients = await Task.WhenAll(Enumerable.Range(0, Connections).Select(async c =>
            {
                var client = new GameClient(http, server.BaseAddress, settings, "backup-" + c);
                Assert.True(GameClient.IsAccepted(await client.LoginAsync()));
                return client;
            }));
            Task[] load = clients.Select(client => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    string k = Guid.NewGuid().ToString("N");
                    Assert.True(GameClient.IsAccepted(await client.GemAsync("/gem/add", 1, k)));
                    acknowledged[k] = Stopwatch.GetTimestamp();
                }
            })).ToArray();
            while (acknowledged.Count < 2000)
            {
                await Task.Delay(20);
            }

            ProcessStartInfo info = ServerProcess.StartInfo(["backup", "--out", backup, "--db", db, "--protocol", protocol, "--Game:DeviceKeyFile", key], folder.Path);
            Interlocked.Exchange(ref backupStarted, Stopwatch.GetTimestamp());
            using Process command = Process.Start(info)!;
            Task<string> error = command.StandardError.ReadToEndAsync();
            string output = await command.StandardOutput.ReadToEndAsync();
            await command.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
            Assert.True(command.ExitCode == 0, output + await error);
            int before = acknowledged.Count;
            // The load goes on after the copy, so the copy was taken under it.
            while (acknowledged.Count < before + 500)
            {
                await Task.Delay(20);
            }
            stop.Cancel();
            await Task.WhenAll(load);
        }

        string[] early = acknowledged.Where(a => a.Value < backupStarted).Select(a => a.Key).ToArray();
        Assert.True(early.Length >= 2000);
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = backup, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        Assert.Equal("ok", Scalar(c, "PRAGMA integrity_check;"));
        // Every balance is the sum of its ledger: the copy is one commit's state, not a mix.
        Assert.Equal(0L, Scalar(c, "SELECT COUNT(*) FROM accounts a WHERE a.gem <> (SELECT COALESCE(SUM(delta), 0) FROM ledger l WHERE l.account_id = a.id);"));
        var keys = new HashSet<string>(StringComparer.Ordinal);
        using (SqliteCommand read = c.CreateCommand())
        {
            read.CommandText = "SELECT idem_key FROM ledger WHERE idem_key IS NOT NULL;";
            using SqliteDataReader r = read.ExecuteReader();
            while (r.Read())
            {
                keys.Add(r.GetString(0));
            }
        }
        Assert.DoesNotContain(early, k => !keys.Contains(k));
        Assert.True(keys.Count < acknowledged.Count, "the copy should predate the adds made after it");
        Assert.False(File.Exists(backup + "-wal"));
        Assert.Equal(File.ReadAllBytes(key), File.ReadAllBytes(backup + ".devicekey"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup + ".devicekey"));
        }
    }

    [Theory]
    [InlineData("--db", "postgres://tessel@127.0.0.1:1/tessel", "pg_dump")]
    [InlineData("--db", "{folder}/missing.db", "there is no database")]
    public async Task A_backup_it_cannot_take_says_why_with_exit_code_2(string option, string value, string said)
    {
        using var folder = new TempFolder();
        ProcessStartInfo info = ServerProcess.StartInfo(["backup", "--out", folder.File("b.db"), option, value.Replace("{folder}", folder.Path, StringComparison.Ordinal)], folder.Path);
        using Process command = Process.Start(info)!;
        Task<string> output = command.StandardOutput.ReadToEndAsync();
        string error = await command.StandardError.ReadToEndAsync();
        await command.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await output;
        Assert.Equal(2, command.ExitCode);
        Assert.Contains(said, error, StringComparison.Ordinal);
        Assert.False(File.Exists(folder.File("b.db")));
    }

    private static object Scalar(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar()!;
    }
}
