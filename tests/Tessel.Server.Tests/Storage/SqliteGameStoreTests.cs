using Microsoft.Data.Sqlite;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Storage;

public sealed class SqliteGameStoreTests
{
    private static readonly Goods Pack = new(1, "530000", 1, 99, 60, "tessel.gems.60");

    private static async Task<SqliteGameStore> OpenAsync(string path)
    {
        var store = new SqliteGameStore(path);
        await store.InitializeAsync(GoodsCatalog.Default("530000"));
        return store;
    }

    [Fact]
    public async Task The_database_itself_refuses_a_negative_balance()
    {
        using var folder = new TempFolder();
        string path = folder.File("g.db");
        await using (SqliteGameStore store = await OpenAsync(path))
        {
            await store.LoginAsync("dev", "h", 1, "P");
        }
        await using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        await c.OpenAsync();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE accounts SET gem = -1;";
        Assert.Throws<SqliteException>(() => cmd.ExecuteNonQuery());
    }

    [Fact]
    public async Task A_failing_write_does_not_undo_the_others_of_its_batch()
    {
        using var folder = new TempFolder();
        await using SqliteGameStore store = await OpenAsync(folder.File("g.db"));
        Account a = await store.LoginAsync("dev", "h", 0, "P");
        // An order for an account that does not exist breaks a foreign key; the adds around it must still land.
        Task<BalanceChange>[] adds = Enumerable.Range(0, 50).Select(_ => store.ChangeBalanceAsync(a.Id, 1, "add", 1000)).ToArray();
        Task<Order> broken = store.CreateOrderAsync(a.Id + 1000, 1);
        await Task.WhenAll(adds);
        await Assert.ThrowsAsync<SqliteException>(() => broken);
        Assert.Equal(50, (await store.FindAccountAsync(a.Uid))!.Gem);
    }

    [Fact]
    public async Task A_file_from_before_schema_versions_is_version_1_and_is_migrated_keeping_its_data()
    {
        using var folder = new TempFolder();
        string path = folder.File("old.db");
        await using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            await c.OpenAsync();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE accounts(id INTEGER PRIMARY KEY, uid TEXT NOT NULL UNIQUE, device_id TEXT NOT NULL UNIQUE, nickname TEXT NOT NULL,
                    gem INTEGER NOT NULL CHECK (gem >= 0), token_hash TEXT, created_at TEXT NOT NULL, last_login_at TEXT);
                CREATE TABLE ledger(id INTEGER PRIMARY KEY, account_id INTEGER NOT NULL REFERENCES accounts(id), delta INTEGER NOT NULL,
                    balance_after INTEGER NOT NULL CHECK (balance_after >= 0), reason TEXT NOT NULL, ref TEXT, created_at TEXT NOT NULL);
                INSERT INTO accounts VALUES(1, '10000001', 'old-device', 'P0001', 70, 'h', '2026-01-01', NULL);
                INSERT INTO ledger VALUES(1, 1, 70, 70, 'start', NULL, '2026-01-01');
                """;
            cmd.ExecuteNonQuery();
        }

        for (int start = 0; start < 2; start++)
        {
            // Twice: migrating is idempotent, a second start finds the current version and changes nothing.
            await using SqliteGameStore store = await OpenAsync(path);
            Account a = await store.LoginAsync("old-device", "h2", 200, "P");
            Assert.Equal(("10000001", 70 + (5 * start)), (a.Uid, a.Gem));
            Assert.Equal(BalanceOutcome.Applied, (await store.ChangeBalanceAsync(a.Id, 5, "add", 1000, "after-migration-" + start)).Outcome);
            Assert.Equal(BalanceOutcome.Replayed, (await store.ChangeBalanceAsync(a.Id, 5, "add", 1000, "after-migration-" + start)).Outcome);
            Assert.Equal(5, (await store.ListGoodsAsync()).Count);
        }
        await using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            await c.OpenAsync();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version;";
            Assert.Equal((long)SqliteGameStore.SchemaVersion, (long)cmd.ExecuteScalar()!);
        }
    }

    private static readonly string[] DatabaseFiles = ["", "-wal", "-shm"];

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_and_its_companion_files_are_the_owners_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "made", "g.db");
        await using (SqliteGameStore store = await OpenAsync(path))
        {
            await store.LoginAsync("dev", "h", 1, "P");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
            Assert.All(DatabaseFiles, suffix => Assert.Equal(Private, File.GetUnixFileMode(path + suffix)));
        }

        // A file an older server left readable to everyone is made private at the next start.
        File.SetUnixFileMode(path, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await using (SqliteGameStore store = await OpenAsync(path))
        {
            Assert.Equal(Private, File.GetUnixFileMode(path));
        }
    }
}
