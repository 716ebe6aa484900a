/*
 * Checks what is particular to the SQLite store: its constraints, batched writes, migration,
 * device key, write deadline, file locking and file modes. Each test makes its own TempFolder and
 * opens stores on files in it; several then look at the same file through a raw connection or the
 * file system, so the result does not rest on the store's own word. A store is disposed before its
 * file is opened again, except where refusing a second opener is the thing tested. OpenAsync
 * constructs and initialises a store; tests that pass a key or deadlines do both steps themselves.
 */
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
            // The login leaves one row behind. Without it the UPDATE below would match nothing,
            // break no constraint and not throw.
            await store.LoginAsync("dev", "h", 1, "P");
        }
        // A raw connection goes past the store's own checks, so only the table's constraint can
        // refuse. With pooling off, disposing it really closes the file instead of keeping a
        // handle on it.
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
        // ToArray above has already started all 50 adds, and none is awaited yet, so this order
        // can share a batch with them. A lazy sequence would start them only inside WhenAll, after
        // the order.
        Task<Order> broken = store.CreateOrderAsync(a.Id + 1000, 1);
        await Task.WhenAll(adds);
        await Assert.ThrowsAsync<SqliteException>(() => broken);
        // The adds carry no idempotency key, so each counts by itself: 0 + 50 × 1 = 50. One add
        // rolled back along with the order would show as 49.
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
            // The old shape has no goods table and no idempotency column in the ledger, and the
            // script leaves user_version at SQLite's default of 0. The store must therefore
            // recognise the version without a number to read.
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
            // The 200 passed to the login is a starting balance for new accounts, so 70 shows that
            // the old row was found. The second round sees 75, because each round adds 5 just
            // once.
            Assert.Equal(("10000001", 70 + (5 * start)), (a.Uid, a.Gem));
            // The key holds the round number. With one fixed key, the second round's first call
            // would be a replay of the first round's change.
            Assert.Equal(BalanceOutcome.Applied, (await store.ChangeBalanceAsync(a.Id, 5, "add", 1000, "after-migration-" + start)).Outcome);
            Assert.Equal(BalanceOutcome.Replayed, (await store.ChangeBalanceAsync(a.Id, 5, "add", 1000, "after-migration-" + start)).Outcome);
            Assert.Equal(5, (await store.ListGoodsAsync()).Count);
        }
        await using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            await c.OpenAsync();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version;";
            // SQLite integers come back as a boxed long, and unboxing needs that exact type, so
            // the expected constant is widened to match.
            Assert.Equal((long)SqliteGameStore.SchemaVersion, (long)cmd.ExecuteScalar()!);
        }
    }

    [Fact]
    public async Task Plain_device_identifiers_are_hashed_once_when_the_key_is_recorded_and_a_wrong_key_is_refused()
    {
        using var folder = new TempFolder();
        string path = folder.File("g.db");
        await using (var plain = new SqliteGameStore(path))
        {
            // A database from before keyed identifiers: plain ones, stored as the device sent them.
            await plain.InitializeAsync(GoodsCatalog.Default("530000"));
            await plain.LoginAsync("device-one", "h", 10, "P");
            await plain.LoginAsync("device-two", "h", 20, "P");
        }
        // The same key object serves both later starts with this key, while the wrong one below
        // points to a file that does not exist.
        var key = new DeviceKeyFile(folder.File("device.key"));
        string first;
        await using (var store = new SqliteGameStore(path))
        {
            StoreIdentity identity = await store.InitializeAsync(GoodsCatalog.Default("530000"), key);
            first = identity.ServerId;
            // These logins offer a starting balance of 0, so getting 10 and 20 back proves that
            // the hashed identifier reached the existing accounts and made no new ones.
            Assert.Equal(("10000001", 10L), Pick(await store.LoginAsync(identity.StoredDeviceId("device-one"), "h2", 0, "P")));
            Assert.Equal(("10000002", 20L), Pick(await store.LoginAsync(identity.StoredDeviceId("device-two"), "h2", 0, "P")));
        }
        // Read from the file after the store is closed: the logins above would not tell whether
        // the plain identifier is still stored.
        Assert.DoesNotContain("device-one", await ReadDeviceIdsAsync(path));
        await using (var again = new SqliteGameStore(path))
        {
            // Hashed once: a second start with the same key finds the same accounts, and the same server.
            StoreIdentity identity = await again.InitializeAsync(GoodsCatalog.Default("530000"), key);
            Assert.Equal(first, identity.ServerId);
            Assert.Equal("10000001", (await again.LoginAsync(identity.StoredDeviceId("device-one"), "h3", 0, "P")).Uid);
        }
        await using (var wrong = new SqliteGameStore(path))
        {
            var other = new DeviceKeyFile(folder.File("other.key"));
            InvalidOperationException e = await Assert.ThrowsAsync<InvalidOperationException>(() => wrong.InitializeAsync(GoodsCatalog.Default("530000"), other));
            Assert.Contains("is missing", e.Message, StringComparison.Ordinal);
            // A key file created on this failed start could be taken for the right one later, so
            // the refusal must come before any key is written.
            Assert.False(File.Exists(other.Path), "a key was made for a database that has one");
        }
    }

    // A change that waited past its deadline behind a busy writer is dropped before it runs: the caller's "not
    // applied" is the truth, and its retry under the same key applies it once.
    [Fact]
    public async Task A_change_still_queued_at_its_deadline_is_never_run()
    {
        using var folder = new TempFolder();
        await using var store = new SqliteGameStore(folder.File("g.db"), deadlines: new StoreDeadlines(TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(200)));
        await store.InitializeAsync(GoodsCatalog.Default("530000"));
        Account a = await store.LoginAsync("dev", "h", 10, "P");

        using var running = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // This write holds the writer until release is set. It is queued with deadline: false and
        // must still finish normally, although it outlasts the 200 ms given to the store.
        Task<int> busy = store.Write(_ =>
        {
            running.Set();
            release.Wait();
            return 1;
        }, CancellationToken.None, deadline: false);
        // Waits until the blocking write is really running. Otherwise the change below might get
        // in ahead of it and be applied in time.
        running.Wait();
        Task<BalanceChange> late = store.ChangeBalanceAsync(a.Id, 5, "add", 1000, "late-key");
        // Awaited while the writer is still blocked, so the time-out is certain. Releasing first
        // would let the change run before its deadline.
        await Assert.ThrowsAsync<StoreUnavailableException>(() => late);
        release.Set();
        await busy;

        // The writer is free again by now, so a change that was only reported as failed but left
        // in the queue could show up here as 15.
        Assert.Equal(10, (await store.FindAccountAsync(a.Uid))!.Gem);
        Assert.DoesNotContain(await store.ReadLedgerAsync(a.Id), e => e.IdempotencyKey == "late-key");
        // 10 + 5 = 15 is applied now, because the timed-out attempt did not use up its key. The
        // replay reports the same 15, not 20.
        Assert.Equal(new BalanceChange(BalanceOutcome.Applied, 15), await store.ChangeBalanceAsync(a.Id, 5, "add", 1000, "late-key"));
        Assert.Equal(new BalanceChange(BalanceOutcome.Replayed, 15), await store.ChangeBalanceAsync(a.Id, 5, "add", 1000, "late-key"));
    }

    private static (string, long) Pick(Account a) => (a.Uid, a.Gem);

    /// <summary>
    /// Reads the stored identifiers directly, in read-only mode, so the check cannot alter the file
    /// that the next store opens.
    /// </summary>
    private static async Task<List<string>> ReadDeviceIdsAsync(string path)
    {
        await using var c = new SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=False");
        await c.OpenAsync();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT device_id FROM accounts;";
        using SqliteDataReader r = await cmd.ExecuteReaderAsync();
        var list = new List<string>();
        while (await r.ReadAsync())
        {
            list.Add(r.GetString(0));
        }
        return list;
    }

    // SQLite names its journal and lock after the path it opens: a second name of the same file must meet the first
    // one's lock, or two servers write one file with two journals.
    [SkippableTheory]
    [InlineData("a symbolic link to the file")]
    [InlineData("a symbolic link to its folder")]
    [InlineData("a path through dot-dot")]
    public async Task A_second_store_reaching_the_file_by_another_name_is_refused_as_in_use(string how)
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights on Windows");
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "real", "g.db");
        await using SqliteGameStore first = await OpenAsync(path);
        // Each case yields a different string for the same file. FullName is the link's own path,
        // not its target, and Path.Combine keeps the dot-dot as it is, so the store receives the
        // name unresolved.
        string other = how switch
        {
            "a symbolic link to the file" => File.CreateSymbolicLink(folder.File("link.db"), path).FullName,
            "a symbolic link to its folder" => Path.Combine(Directory.CreateSymbolicLink(folder.File("linked"), Path.Combine(folder.Path, "real")).FullName, "g.db"),
            _ => Path.Combine(folder.Path, "real", "..", "real", "g.db"),
        };
        // The constructor itself refuses, before InitializeAsync could touch the schema. The first
        // store must still be open here, since its hold on the file is what the second one meets.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => new SqliteGameStore(other));
        Assert.Contains("is in use by another server process", e.Message, StringComparison.Ordinal);
        // The first one goes on serving.
        Assert.Equal(5, (await first.ListGoodsAsync()).Count);
    }

    [SkippableFact]
    public async Task A_database_file_with_a_second_hard_link_is_refused_at_start()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the link count is read on Linux");
        using var folder = new TempFolder();
        string path = folder.File("g.db");
        // The store is closed before the link is made, so the refusals below come from the link
        // count and not from a file in use.
        await using (SqliteGameStore store = await OpenAsync(path))
        {
            await store.LoginAsync("dev", "h", 1, "P");
        }
        using (var ln = System.Diagnostics.Process.Start("ln", [path, folder.File("twin.db")])!)
        {
            await ln.WaitForExitAsync();
            Assert.Equal(0, ln.ExitCode);
        }
        // Both names lead to one inode with a count of 2, so the original name is refused just
        // like the new one.
        foreach (string name in new[] { path, folder.File("twin.db") })
        {
            InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => new SqliteGameStore(name));
            Assert.Contains("has 2 hard links", e.Message, StringComparison.Ordinal);
        }
        // Refused before anything opened it: no journal of either name.
        Assert.False(File.Exists(folder.File("twin.db-wal")));
        // Removing one name brings the count back to 1, and the same file opens again with its
        // account intact.
        File.Delete(folder.File("twin.db"));
        await using SqliteGameStore single = await OpenAsync(path);
        Assert.NotNull(await single.FindAccountAsync("10000001"));
    }

    /// <summary>
    /// Suffixes put after the database path; in WAL mode SQLite keeps its log and shared-memory
    /// index beside the database.
    /// </summary>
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
            // Checked while the store is open and after a write: SQLite normally removes the -wal
            // and -shm files when the last connection closes, and reading the mode of a missing
            // file throws.
            Assert.All(DatabaseFiles, suffix => Assert.Equal(Private, File.GetUnixFileMode(path + suffix)));
        }

        // A file an older server left readable to everyone is made private at the next start.
        File.SetUnixFileMode(path, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The file now has mode 644, and opening it must bring it back to 600.
        await using (SqliteGameStore store = await OpenAsync(path))
        {
            Assert.Equal(Private, File.GetUnixFileMode(path));
        }
    }
}
