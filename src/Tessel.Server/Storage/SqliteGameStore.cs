using System.Globalization;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tessel.Server.Storage;

/// <summary>
/// SQLite storage. All writes go through one connection on one writer loop, which gathers the writes that
/// queue up meanwhile into one transaction (each inside its own savepoint) and commits them with one sync:
/// a write is acknowledged only after its commit is on disk, and many clients share each disk sync.
/// Reads use pooled connections beside it; the database runs in WAL mode so they never wait for the writer.
/// </summary>
public sealed partial class SqliteGameStore : IGameStore
{
    /// <summary>
    /// Limits how many writes share one transaction, and so how long the first of them waits for
    /// its commit.
    /// </summary>
    private const int MaxBatch = 512;

    /// <summary>
    /// Set up in the constructor with pooling on; every connection except the writer is opened from
    /// it.
    /// </summary>
    private readonly string readConnectionString;
    /// <summary>
    /// Used by the constructor for setup and afterwards by the writer loop; a SqliteConnection is
    /// not made for concurrent use.
    /// </summary>
    private readonly SqliteConnection writer;
    /// <summary>
    /// Unbounded, so queuing a write never has to wait; SingleReader holds because RunWriter is the
    /// one place that reads.
    /// </summary>
    private readonly Channel<WriteOp> queue = Channel.CreateUnbounded<WriteOp>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// The clock behind the stored timestamps, replaceable by the caller.
    /// </summary>
    private readonly TimeProvider time;
    private readonly Task writerLoop;

    // Statements of the hot write path, compiled once; used only on the writer loop.
    private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);

    // Held open for the store's life: the kernel drops the lock when the process ends, however it ends.
    private readonly FileStream lockFile;

    private readonly StoreDeadlines deadlines;

    public SqliteGameStore(string databasePath, TimeProvider? time = null, StoreDeadlines? deadlines = null)
    {
        this.time = time ?? TimeProvider.System;
        this.deadlines = deadlines ?? StoreDeadlines.Default;
        // SQLite names its journal and lock after the path it opens, so every name of one file must lead to one path:
        // links are resolved first, and a file with a second hard link (which nothing can resolve) is refused.
        string given = Path.GetFullPath(databasePath);
        PrivateFiles.PrepareFolder(given);
        string real = File.Exists(given)
            ? DatabaseFile.RealPath(given)
            : Path.Combine(DatabaseFile.RealPath(Path.GetDirectoryName(given)!), Path.GetFileName(given));
        // The lock comes before anything opens the database, so a second server never touches it.
        lockFile = TakeLock(given, real);
        try
        {
            PrivateFiles.Prepare(real);
            if (DatabaseFile.LinkCount(real) is > 1 and int links)
            {
                throw new InvalidOperationException(
                    $"the database {given} has {links} hard links; SQLite keeps its journal beside the name it is opened by, so two names of one file lose changes (keep one name)");
            }
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = real,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        };
        writer = new SqliteConnection(builder.ToString());
        writer.Open();
        Exec(writer, "PRAGMA journal_mode=WAL;");
        // FULL: each commit syncs the WAL, so an acknowledged change survives a crash of the process or the machine.
        Exec(writer, "PRAGMA synchronous=FULL;");
        Exec(writer, "PRAGMA foreign_keys=ON;");
        Exec(writer, "PRAGMA busy_timeout=30000;");

        builder.Pooling = true;
        builder.Mode = SqliteOpenMode.ReadWrite;
        builder.DefaultTimeout = Math.Max(1, (int)Math.Ceiling(this.deadlines.Call.TotalSeconds));
        readConnectionString = builder.ToString();
        writerLoop = Task.Factory.StartNew(RunWriter, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The schema version this build writes; see <see cref="Migrations"/>.</summary>
    public static int SchemaVersion => Migrations.Length;

    public Task<StoreIdentity> InitializeAsync(IReadOnlyList<Goods> seedGoods, DeviceKeyFile? deviceKey = null, CancellationToken ct = default) => Write(c =>
    {
        Migrate(c);
        string serverId = ReadMeta(c, ServerIdName) ?? WriteMeta(c, ServerIdName, StoreIdentity.NewServerId());
        byte[]? key = null;
        if (deviceKey is not null)
        {
            (key, bool fresh) = deviceKey.Settle(ReadMeta(c, DeviceKeyName));
            if (fresh)
            {
                HashDeviceIds(c, key);
                WriteMeta(c, DeviceKeyName, DeviceKeyFile.Fingerprint(key));
            }
        }
        using var count = c.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM goods;";
        if (Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
        {
            int sort = 0;
            foreach (Goods g in seedGoods)
            {
                using var insert = c.CreateCommand();
                insert.CommandText = "INSERT INTO goods(id, appid, type, price_cents, gem, productid, sort) VALUES($id, $appid, $type, $price, $gem, $productid, $sort);";
                insert.Parameters.AddWithValue("$id", g.Id);
                insert.Parameters.AddWithValue("$appid", g.AppId);
                insert.Parameters.AddWithValue("$type", g.Type);
                insert.Parameters.AddWithValue("$price", g.PriceCents);
                insert.Parameters.AddWithValue("$gem", g.Gem);
                insert.Parameters.AddWithValue("$productid", g.ProductId);
                insert.Parameters.AddWithValue("$sort", sort++);
                insert.ExecuteNonQuery();
            }
        }
        return new StoreIdentity(serverId, key);
    }, ct, deadline: false);

    private const string ServerIdName = "server_id";
    private const string DeviceKeyName = "device_key_fingerprint";

    private static string? ReadMeta(SqliteConnection c, string name)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM server_meta WHERE name = $n;";
        cmd.Parameters.AddWithValue("$n", name);
        return cmd.ExecuteScalar() as string;
    }

    private static string WriteMeta(SqliteConnection c, string name, string value)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO server_meta(name, value) VALUES($n, $v);";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
        return value;
    }

    /// <summary>Replaces every plain device identifier with its keyed hash, in the caller's transaction.</summary>
    private static void HashDeviceIds(SqliteConnection c, byte[] key)
    {
        var rows = new List<(long Id, string Device)>();
        using (var read = c.CreateCommand())
        {
            read.CommandText = "SELECT id, device_id FROM accounts;";
            using SqliteDataReader r = read.ExecuteReader();
            while (r.Read())
            {
                rows.Add((r.GetInt64(0), r.GetString(1)));
            }
        }
        using var update = c.CreateCommand();
        update.CommandText = "UPDATE accounts SET device_id = $d WHERE id = $id;";
        SqliteParameter device = update.Parameters.Add("$d", SqliteType.Text);
        SqliteParameter id = update.Parameters.Add("$id", SqliteType.Integer);
        foreach ((long rowId, string plain) in rows)
        {
            device.Value = DeviceKeyFile.Hash(key, plain);
            id.Value = rowId;
            update.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Inserts or updates first, then completes a new row in a second statement, because uid and
    /// nickname depend on the id SQLite assigns. Both happen in one queued write, so readers never
    /// see the placeholder. An existing account gets a new token hash and keeps its balance and
    /// nickname.
    /// </summary>
    public Task<Account> LoginAsync(string deviceId, string tokenHash, long startingGems, string nicknamePrefix, CancellationToken ct = default) => Write(c =>
    {
        string now = Now();
        // The row id numbers the account and the unique device identifier decides between creating and updating;
        // a new row carries a placeholder uid ("#" never starts a real one) until its id is known.
        using var upsert = c.CreateCommand();
        upsert.CommandText = """
            INSERT INTO accounts(uid, device_id, nickname, gem, token_hash, created_at, last_login_at)
            VALUES('#' || $device, $device, '', $gem, $hash, $now, $now)
            ON CONFLICT(device_id) DO UPDATE SET token_hash = excluded.token_hash, last_login_at = excluded.last_login_at
            RETURNING id, uid;
            """;
        upsert.Parameters.AddWithValue("$device", deviceId);
        upsert.Parameters.AddWithValue("$gem", startingGems);
        upsert.Parameters.AddWithValue("$hash", tokenHash);
        upsert.Parameters.AddWithValue("$now", now);
        long id;
        bool created;
        // Closed before the next statements so that the upsert is finished when the row is
        // updated.
        using (SqliteDataReader r = upsert.ExecuteReader())
        {
            r.Read();
            id = r.GetInt64(0);
            // An updated row returns the uid it already had, which consists of digits, so a
            // leading # marks a row inserted just now.
            created = r.GetString(1).StartsWith('#');
        }
        if (created)
        {
            // Sequential identifiers are safe to hand out: only the token proves who a caller is.
            string uid = (10_000_000 + id).ToString(CultureInfo.InvariantCulture);
            using var name = c.CreateCommand();
            name.CommandText = "UPDATE accounts SET uid = $uid, nickname = $nick WHERE id = $id;";
            name.Parameters.AddWithValue("$uid", uid);
            // Id 42 gives uid 10000042 and a nickname ending in 0042. The uid has at least eight
            // digits, so taking the last four cannot fail.
            name.Parameters.AddWithValue("$nick", nicknamePrefix + uid[^4..]);
            name.Parameters.AddWithValue("$id", id);
            name.ExecuteNonQuery();
            // The opening balance is booked as a change from zero, hence the same number for delta
            // and balance after; zero gems leave no row.
            if (startingGems != 0)
            {
                InsertLedger(c, id, startingGems, startingGems, "start", null, now);
            }
        }
        // Reads the row again because the uid and nickname were set after the upsert returned. It
        // cannot be null, as the row was written within this same transaction.
        return QueryAccount(c, "device_id", deviceId)!;
    }, ct);

    public async Task<bool> IsDeviceKnownAsync(string deviceId, CancellationToken ct = default)
    {
        await using SqliteConnection c = await OpenReaderAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM accounts WHERE device_id = $device;";
        cmd.Parameters.AddWithValue("$device", deviceId);
        return await cmd.ExecuteScalarAsync(ct) is not null;
    }

    /// <summary>
    /// Returns null for an unknown uid. It reads beside the writer, so it sees the last committed
    /// state.
    /// </summary>
    public async Task<Account?> FindAccountAsync(string uid, CancellationToken ct = default)
    {
        await using SqliteConnection c = await OpenReaderAsync(ct);
        return QueryAccount(c, "uid", uid);
    }

    public async Task<IReadOnlyList<Goods>> ListGoodsAsync(CancellationToken ct = default)
    {
        await using SqliteConnection c = await OpenReaderAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, appid, type, price_cents, gem, productid FROM goods ORDER BY sort, id;";
        using SqliteDataReader r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<Goods>();
        while (await r.ReadAsync(ct))
        {
            list.Add(new Goods(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt32(4), r.GetString(5)));
        }
        return list;
    }

    public Task<BalanceChange> ChangeBalanceAsync(long accountId, long delta, string reason, long maxBalance, string? idempotencyKey = null, CancellationToken ct = default) =>
        Write(c => Change(c, ChangeById, accountId, null, delta, reason, maxBalance, idempotencyKey), ct);

    public Task<BalanceChange> ChangeBalanceAsync(string uid, string tokenHash, long delta, string reason, long maxBalance, string? idempotencyKey, CancellationToken ct = default) =>
        Write(c => Change(c, ChangeByToken, uid, tokenHash, delta, reason, maxBalance, idempotencyKey), ct);

    // The change itself is one statement: the update finds the account (by id, or by uid and token hash), refuses
    // going below zero or past the cap, and does nothing for a key seen before. Only when it changes nothing do the
    // reads below tell the reasons apart.
    private const string ChangeById = "UPDATE accounts SET gem = gem + $d WHERE id = $a" + ChangeBounds;

    private const string ChangeByToken = "UPDATE accounts SET gem = gem + $d WHERE uid = $a AND token_hash = $h" + ChangeBounds;

    private const string ChangeBounds = """
         AND gem + $d >= 0 AND ($d <= 0 OR gem + $d <= $max)
         AND ($k IS NULL OR NOT EXISTS (SELECT 1 FROM ledger WHERE idem_key = $k))
        RETURNING id, gem;
        """;

    private BalanceChange Change(SqliteConnection c, string sql, object account, string? tokenHash, long delta, string reason, long maxBalance, string? idempotencyKey)
    {
        SqliteCommand update = Prepared(c, sql);
        update.Parameters.AddWithValue("$a", account);
        if (tokenHash is not null)
        {
            update.Parameters.AddWithValue("$h", tokenHash);
        }
        update.Parameters.AddWithValue("$d", delta);
        update.Parameters.AddWithValue("$max", maxBalance);
        update.Parameters.AddWithValue("$k", (object?)idempotencyKey ?? DBNull.Value);
        long id;
        long after;
        using (SqliteDataReader r = update.ExecuteReader())
        {
            if (!r.Read())
            {
                r.Close();
                return Refusal(c, account, tokenHash, delta, reason, maxBalance, idempotencyKey);
            }
            id = r.GetInt64(0);
            after = r.GetInt64(1);
        }
        InsertLedger(c, id, delta, after, reason, null, Now(), idempotencyKey);
        return new BalanceChange(BalanceOutcome.Applied, after);
    }

    /// <summary>Why a change changed nothing: no such account, a key seen before (replayed or in conflict), or the bounds.</summary>
    private BalanceChange Refusal(SqliteConnection c, object account, string? tokenHash, long delta, string reason, long maxBalance, string? idempotencyKey)
    {
        SqliteCommand find = Prepared(c, tokenHash is null
            ? "SELECT id, gem FROM accounts WHERE id = $a;"
            : "SELECT id, gem FROM accounts WHERE uid = $a AND token_hash = $h;");
        find.Parameters.AddWithValue("$a", account);
        if (tokenHash is not null)
        {
            find.Parameters.AddWithValue("$h", tokenHash);
        }
        long accountId;
        long now;
        using (SqliteDataReader r = find.ExecuteReader())
        {
            if (!r.Read())
            {
                return new BalanceChange(BalanceOutcome.UnknownAccount, 0);
            }
            accountId = r.GetInt64(0);
            now = r.GetInt64(1);
        }
        if (idempotencyKey is not null)
        {
            SqliteCommand seen = Prepared(c, "SELECT account_id, delta, reason, balance_after FROM ledger WHERE idem_key = $k;");
            seen.Parameters.AddWithValue("$k", idempotencyKey);
            using SqliteDataReader r = seen.ExecuteReader();
            if (r.Read())
            {
                bool same = r.GetInt64(0) == accountId && r.GetInt64(1) == delta && r.GetString(2) == reason;
                return same ? new BalanceChange(BalanceOutcome.Replayed, r.GetInt64(3)) : new BalanceChange(BalanceOutcome.KeyConflict, now);
            }
        }
        if (delta < 0 && now + delta < 0)
        {
            return new BalanceChange(BalanceOutcome.NotEnough, now);
        }
        if (delta > 0 && now > maxBalance - delta)
        {
            return new BalanceChange(BalanceOutcome.OverLimit, now);
        }
        // Nothing else stops the update; a row that changed between the two statements cannot, on the one writer.
        throw new InvalidOperationException("a balance change was refused for no reason the store knows");
    }

    /// <summary>
    /// Hands out the oldest undelivered result and marks it delivered, or returns null. It looks
    /// first on a reading connection and queues a write just when that finds something.
    /// </summary>
    public async Task<PaymentResult?> TakePaymentResultAsync(long accountId, CancellationToken ct = default)
    {
        // The heartbeat polls every two seconds; only take the writer when something waits.
        await using (SqliteConnection c = await OpenReaderAsync(ct))
        {
            using var peek = c.CreateCommand();
            peek.CommandText = "SELECT 1 FROM pay_results WHERE account_id = $a AND delivered_at IS NULL LIMIT 1;";
            peek.Parameters.AddWithValue("$a", accountId);
            if (await peek.ExecuteScalarAsync(ct) is null)
            {
                return null;
            }
        }

        // Searches again on the writer, because another poll may have taken the result since the
        // look above; in that case this returns null.
        return await Write(c =>
        {
            using var pick = c.CreateCommand();
            pick.CommandText = "SELECT id, geming FROM pay_results WHERE account_id = $a AND delivered_at IS NULL ORDER BY id LIMIT 1;";
            pick.Parameters.AddWithValue("$a", accountId);
            long id;
            long geming;
            // The reader ends before the row it came from is updated.
            using (SqliteDataReader r = pick.ExecuteReader())
            {
                if (!r.Read())
                {
                    return null;
                }
                id = r.GetInt64(0);
                geming = r.GetInt64(1);
            }
            using var mark = c.CreateCommand();
            mark.CommandText = "UPDATE pay_results SET delivered_at = $now WHERE id = $id;";
            mark.Parameters.AddWithValue("$now", Now());
            mark.Parameters.AddWithValue("$id", id);
            mark.ExecuteNonQuery();
            // The balance as it is now, not as it was at payment time: gems spent since then count.
            return new PaymentResult(QueryBalance(c, accountId) ?? 0, geming);
        }, ct);
    }

    /// <summary>
    /// Stores an open order with gem amount and price left NULL until it is paid. An account id
    /// that does not exist breaks the foreign key, and that error reaches the caller.
    /// </summary>
    public Task<Order> CreateOrderAsync(long accountId, int goodsId, CancellationToken ct = default) => Write(c =>
    {
        string key = NewOrderKey();
        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT INTO orders(order_key, account_id, goods_id, status, created_at) VALUES($key, $a, $g, 'open', $now) RETURNING id;";
        insert.Parameters.AddWithValue("$key", key);
        insert.Parameters.AddWithValue("$a", accountId);
        insert.Parameters.AddWithValue("$g", goodsId);
        insert.Parameters.AddWithValue("$now", Now());
        long id = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
        return new Order(id, key, accountId, goodsId, false);
    }, ct);

    /// <summary>
    /// Pays an existing open order, or creates one already paid when the key is new. The refusals
    /// are decided before the first write, so they return without anything to undo.
    /// </summary>
    public Task<PayResult> PayAsync(string orderKey, long accountId, Goods goods, long maxBalance, CancellationToken ct = default) => Write(c =>
    {
        long? balance = QueryBalance(c, accountId);
        if (balance is null)
        {
            return new PayResult(PayOutcome.UnknownAccount, 0);
        }
        long? openOrderId = null;
        using (var existing = c.CreateCommand())
        {
            existing.CommandText = "SELECT id, account_id, goods_id, status FROM orders WHERE order_key = $key;";
            existing.Parameters.AddWithValue("$key", orderKey);
            using SqliteDataReader r = existing.ExecuteReader();
            if (r.Read())
            {
                // A key may be paid just by the account and for the article it was opened with.
                if (r.GetInt64(1) != accountId || r.GetInt64(2) != goods.Id)
                {
                    return new PayResult(PayOutcome.KeyConflict, balance.Value);
                }
                if (r.GetString(3) == "paid")
                {
                    return new PayResult(PayOutcome.AlreadyPaid, balance.Value);
                }
                // An order opened by the shop and not yet paid: this payment pays it.
                openOrderId = r.GetInt64(0);
            }
        }
        // The same subtraction as in Change: balance 950, a pack of 60 and a cap of 1000 compare
        // 950 > 940 and refuse. An open order stays open.
        if (balance.Value > maxBalance - goods.Gem)
        {
            return new PayResult(PayOutcome.OverLimit, balance.Value);
        }
        string now = Now();
        using var order = c.CreateCommand();
        // Both statements use the same six parameter names and return the order's id, so binding
        // and reading are shared. Gem amount and price are those of the goods at payment time.
        order.CommandText = openOrderId is null
            ? "INSERT INTO orders(order_key, account_id, goods_id, gem, price_cents, status, created_at, paid_at) VALUES($key, $a, $g, $gem, $price, 'paid', $now, $now) RETURNING id;"
            : "UPDATE orders SET gem = $gem, price_cents = $price, status = 'paid', paid_at = $now WHERE order_key = $key AND account_id = $a AND goods_id = $g AND status = 'open' RETURNING id;";
        order.Parameters.AddWithValue("$key", orderKey);
        order.Parameters.AddWithValue("$a", accountId);
        order.Parameters.AddWithValue("$g", goods.Id);
        order.Parameters.AddWithValue("$gem", goods.Gem);
        order.Parameters.AddWithValue("$price", goods.PriceCents);
        order.Parameters.AddWithValue("$now", now);
        long orderId = Convert.ToInt64(order.ExecuteScalar(), CultureInfo.InvariantCulture);
        long after = balance.Value + goods.Gem;
        SetBalance(c, accountId, after);
        // The order key is stored as the ledger row's ref, which ties the credit to its order.
        InsertLedger(c, accountId, goods.Gem, after, "pay", orderKey, now);
        using var result = c.CreateCommand();
        // Queues the notice for TakePaymentResultAsync; the unique order_id column rejects a
        // second one for the same order.
        result.CommandText = "INSERT INTO pay_results(account_id, order_id, geming, created_at) VALUES($a, $o, $gem, $now);";
        result.Parameters.AddWithValue("$a", accountId);
        result.Parameters.AddWithValue("$o", orderId);
        result.Parameters.AddWithValue("$gem", goods.Gem);
        result.Parameters.AddWithValue("$now", now);
        result.ExecuteNonQuery();
        return new PayResult(PayOutcome.Paid, after);
    }, ct);

    /// <summary>
    /// Lists the account's changes by rising row id; no rows give an empty list.
    /// </summary>
    public async Task<IReadOnlyList<LedgerEntry>> ReadLedgerAsync(long accountId, CancellationToken ct = default)
    {
        await using SqliteConnection c = await OpenReaderAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, account_id, delta, balance_after, reason, ref, idem_key FROM ledger WHERE account_id = $a ORDER BY id;";
        cmd.Parameters.AddWithValue("$a", accountId);
        using SqliteDataReader r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<LedgerEntry>();
        while (await r.ReadAsync(ct))
        {
            list.Add(new LedgerEntry(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6)));
        }
        return list;
    }

    /// <summary>
    /// Synchronous, and opens its own pooled connection, so it does not go through the write queue.
    /// </summary>
    public IReadOnlyList<string> ReadKeyRing()
    {
        using var c = new SqliteConnection(readConnectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT xml FROM protection_keys ORDER BY id;";
        using SqliteDataReader r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
        {
            list.Add(r.GetString(0));
        }
        return list;
    }

    /// <summary>
    /// Blocks the calling thread until the key is committed. It must not be called from inside a
    /// queued write, because the writer loop would then wait for itself.
    /// </summary>
    public void AddToKeyRing(string name, string xml) => Write(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO protection_keys(name, xml) VALUES($name, $xml);";
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$xml", xml);
        cmd.ExecuteNonQuery();
        return true;
    }, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>One process per file (the lock file sees to it), so nothing else can run here meanwhile.</summary>
    public Task RunAloneAsync(Func<Task> work, CancellationToken ct = default) => work();

    public async ValueTask DisposeAsync()
    {
        // From here on Write throws ObjectDisposedException instead of queuing.
        queue.Writer.TryComplete();
        try
        {
            await writerLoop.ConfigureAwait(false);
        }
        finally
        {
            // Statements go before the connection they were compiled on.
            foreach (SqliteCommand cmd in prepared.Values)
            {
                cmd.Dispose();
            }
            writer.Dispose();
            // Clears the process-wide SQLite pools, because pooled readers would otherwise keep
            // the file open. The lock file is released after that.
            SqliteConnection.ClearAllPools();
            lockFile.Dispose();
        }
    }

    /// <summary>
    /// SQLite serves one process: a second server on the same file would make every writer wait for the other's
    /// locks. The lock file is opened exclusively (an advisory lock on Unix), which the kernel releases when the
    /// process dies.
    /// </summary>
    private static FileStream TakeLock(string databasePath, string realPath)
    {
        string path = realPath + ".lock";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            return new FileStream(path, options);
        }
        catch (IOException e)
        {
            throw new InvalidOperationException(
                $"the database {Path.GetFullPath(databasePath)} is in use by another server process; a SQLite database serves one process (use PostgreSQL for several)", e);
        }
    }

    /// <summary>A fresh random order key: 128 bits as 32 lowercase hexadecimal digits.</summary>
    public static string NewOrderKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Queues a write for the writer loop. With a deadline, a write still queued when it passes (or when the caller
    /// gives up) is never run, and the caller learns it was not applied; one already running is waited for, since
    /// its outcome is about to be known.
    /// </summary>
    /// (Internal, so a test can hold the writer busy.)
    internal Task<T> Write<T>(Func<SqliteConnection, T> work, CancellationToken ct, bool deadline = true)
    {
        ct.ThrowIfCancellationRequested();
        var op = new WriteOp<T>(work);
        ObjectDisposedException.ThrowIf(!queue.Writer.TryWrite(op), this);
        return deadline ? WaitWithinDeadlineAsync(op, ct) : op.Task;
    }

    private async Task<T> WaitWithinDeadlineAsync<T>(WriteOp<T> op, CancellationToken ct)
    {
        try
        {
            return await op.Task.WaitAsync(deadlines.Call, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException && !op.Task.IsCompleted)
        {
            if (op.TryAbandon())
            {
                throw new StoreUnavailableException("the database did not take the change within its deadline; it was not applied", e);
            }
            return await op.Task.ConfigureAwait(false);
        }
    }

    private async Task RunWriter()
    {
        var batch = new List<WriteOp>(MaxBatch);
        ChannelReader<WriteOp> reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out WriteOp? op))
            {
                // A write whose caller stopped waiting is dropped here, before anything of it runs.
                if (op.TryStart())
                {
                    batch.Add(op);
                }
            }
            if (batch.Count == 0)
            {
                continue;
            }
            RunBatch(batch);
        }
    }

    /// <summary>
    /// Runs the batch in one transaction and completes the callers' tasks. A failure inside one
    /// write is undone by its savepoint; a failure of the transaction itself fails the whole batch.
    /// </summary>
    private void RunBatch(List<WriteOp> batch)
    {
        try
        {
            // IMMEDIATE takes the write lock at the start, so a lock conflict appears here and not
            // halfway through the batch.
            ExecPrepared("BEGIN IMMEDIATE;");
            foreach (WriteOp op in batch)
            {
                ExecPrepared("SAVEPOINT op;");
                try
                {
                    // Keeps its result inside the operation for now. Exception types not named in
                    // the catch below reach the outer one and fail the batch.
                    op.Run(writer);
                    ExecPrepared("RELEASE op;");
                }
                catch (Exception e) when (e is SqliteException or InvalidOperationException or FormatException or InvalidCastException or OverflowException)
                {
                    // One failing write must not take the others of its batch with it.
                    Exec(writer, "ROLLBACK TO op; RELEASE op;");
                    // The caller learns of the failure before the commit, which is fine as its
                    // changes are already undone. ROLLBACK TO leaves the savepoint in place, hence
                    // the RELEASE after it.
                    op.Fault(e);
                }
            }
            ExecPrepared("COMMIT;");
        }
        catch (Exception e)
        {
            // Zero means a transaction is still open. SQLite ends it by itself on some errors,
            // such as a full disk, and a ROLLBACK would then fail.
            if (SQLitePCL.raw.sqlite3_get_autocommit(writer.Handle) == 0)
            {
                Exec(writer, "ROLLBACK;");
            }
            foreach (WriteOp op in batch)
            {
                // A write that already failed in its savepoint keeps its first exception, because
                // Fault uses TrySetException.
                op.Fault(e);
            }
            return;
        }

        // Success is reported just here, after COMMIT, so no caller sees a result that could still
        // be rolled back.
        foreach (WriteOp op in batch)
        {
            op.Finish();
        }
    }

    /// <summary>
    /// The caller disposes the connection, which returns it to the pool.
    /// </summary>
    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(readConnectionString);
        await c.OpenAsync(ct);
        return c;
    }

    /// <summary>
    /// UTC in the round-trip format has a fixed width, so stored times sort correctly as text.
    /// </summary>
    private string Now() => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Works on either kind of connection, since login calls it on the writer and FindAccountAsync
    /// on a reader. Both queries list the columns in the order the Account constructor takes them.
    /// </summary>
    private static Account? QueryAccount(SqliteConnection c, string column, string value)
    {
        using var cmd = c.CreateCommand();
        // column is one of two fixed names chosen in this class, never outside input.
        cmd.CommandText = column == "uid"
            ? "SELECT id, uid, device_id, nickname, gem, token_hash FROM accounts WHERE uid = $v;"
            : "SELECT id, uid, device_id, nickname, gem, token_hash FROM accounts WHERE device_id = $v;";
        cmd.Parameters.AddWithValue("$v", value);
        using SqliteDataReader r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }
        return new Account(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetString(5));
    }

    /// <summary>
    /// The gem column is NOT NULL, so null can mean just that the account does not exist. Needs the
    /// writer connection, because it uses Prepared.
    /// </summary>
    private long? QueryBalance(SqliteConnection c, long accountId)
    {
        SqliteCommand cmd = Prepared(c, "SELECT gem FROM accounts WHERE id = $id;");
        cmd.Parameters.AddWithValue("$id", accountId);
        object? v = cmd.ExecuteScalar();
        return v is null ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Stores an absolute value, so the caller must have read the old balance within the same
    /// queued write, and must add the ledger row itself.
    /// </summary>
    private void SetBalance(SqliteConnection c, long accountId, long balance)
    {
        SqliteCommand cmd = Prepared(c, "UPDATE accounts SET gem = $gem WHERE id = $id;");
        cmd.Parameters.AddWithValue("$gem", balance);
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Records a change already made; after must equal the balance just stored. A missing key or
    /// reference is stored as NULL, and the unique index on keys leaves NULL out.
    /// </summary>
    private void InsertLedger(SqliteConnection c, long accountId, long delta, long after, string reason, string? reference, string now, string? idempotencyKey = null)
    {
        SqliteCommand cmd = Prepared(c, "INSERT INTO ledger(account_id, delta, balance_after, reason, ref, created_at, idem_key) VALUES($a, $d, $b, $r, $ref, $now, $k);");
        cmd.Parameters.AddWithValue("$k", (object?)idempotencyKey ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$a", accountId);
        cmd.Parameters.AddWithValue("$d", delta);
        cmd.Parameters.AddWithValue("$b", after);
        cmd.Parameters.AddWithValue("$r", reason);
        cmd.Parameters.AddWithValue("$ref", (object?)reference ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$now", now);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the cached command for this SQL text, compiling it on first use. There is one
    /// command per text, so a reader on it must be closed before the same text is asked for again.
    /// Texts should be constants, as each different one stays cached until the store is disposed.
    /// </summary>
    private SqliteCommand Prepared(SqliteConnection c, string sql)
    {
        // The cached commands are bound to the writer; using them from a reading connection would
        // bypass the queue.
        if (!ReferenceEquals(c, writer))
        {
            throw new InvalidOperationException("prepared statements belong to the writer connection");
        }
        if (!prepared.TryGetValue(sql, out SqliteCommand? cmd))
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            prepared[sql] = cmd;
        }
        // Removes the values of the previous use, so the caller has to add every parameter again.
        cmd.Parameters.Clear();
        return cmd;
    }

    private void ExecPrepared(string sql) => Prepared(writer, sql).ExecuteNonQuery();

    /// <summary>
    /// For statements run rarely, including several in one text, such as a whole migration step.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Brings the schema to <see cref="SchemaVersion"/>, one step per version, inside the writer's transaction.
    /// A file from before versions were kept (tables, but user_version 0) is version 1.
    /// </summary>
    private static void Migrate(SqliteConnection c)
    {
        using var read = c.CreateCommand();
        read.CommandText = "PRAGMA user_version;";
        // user_version lives in the database file and is 0 until set; it changes within the
        // transaction, so a failed step leaves the old number.
        int version = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (version == 0)
        {
            read.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'accounts';";
            // Zero has two meanings: with an accounts table the file is version 1, without one it
            // is new.
            version = Convert.ToInt64(read.ExecuteScalar(), CultureInfo.InvariantCulture) > 0 ? 1 : 0;
        }
        // Refuses a file written by a newer build before changing anything in it.
        if (version > Migrations.Length)
        {
            throw new InvalidOperationException($"the database has schema version {version}, newer than this server's {Migrations.Length}");
        }
        // The first step creates only what is missing, so it also completes a version 1 file.
        for (int v = version <= 1 ? 0 : version; v < Migrations.Length; v++)
        {
            // Versions 0 and 1 run both steps, with the first passing over tables that exist;
            // version 2 runs none.
            Exec(c, Migrations[v]);
        }
        // PRAGMA takes no parameters; the value is this class's own constant.
        Exec(c, "PRAGMA user_version = " + Migrations.Length.ToString(CultureInfo.InvariantCulture) + ";");
    }

    /// <summary>Step n takes the schema from version n to n + 1. Never edit a step that has shipped; add one.</summary>
    private static readonly string[] Migrations = [Schema, SchemaV2, SchemaV3, DailySchema];

    /// <summary>What the database says of itself: its server identity and its device key's fingerprint.</summary>
    private const string SchemaV3 = """
        CREATE TABLE server_meta(
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        """;

    /// <summary>Idempotency keys of balance changes, unique for the ledger's life, and the payment page's key ring.</summary>
    private const string SchemaV2 = """
        ALTER TABLE ledger ADD COLUMN idem_key TEXT;
        CREATE UNIQUE INDEX ledger_by_idem_key ON ledger(idem_key) WHERE idem_key IS NOT NULL;
        CREATE TABLE protection_keys(
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            xml TEXT NOT NULL);
        """;

    /// <summary>
    /// Must keep IF NOT EXISTS throughout, because Migrate runs it on version 1 files too. The
    /// idem_key column belongs to SchemaV2 alone: adding it here would make that step's ALTER TABLE
    /// fail on a new file. The index on waiting results covers undelivered rows alone, so it stays
    /// small as results are handed out.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts(
            id INTEGER PRIMARY KEY,
            uid TEXT NOT NULL UNIQUE,
            device_id TEXT NOT NULL UNIQUE,
            nickname TEXT NOT NULL,
            gem INTEGER NOT NULL CHECK (gem >= 0),
            token_hash TEXT,
            created_at TEXT NOT NULL,
            last_login_at TEXT);
        CREATE TABLE IF NOT EXISTS ledger(
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            delta INTEGER NOT NULL,
            balance_after INTEGER NOT NULL CHECK (balance_after >= 0),
            reason TEXT NOT NULL,
            ref TEXT,
            created_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS ledger_by_account ON ledger(account_id, id);
        CREATE TABLE IF NOT EXISTS goods(
            id INTEGER PRIMARY KEY,
            appid TEXT NOT NULL,
            type INTEGER NOT NULL,
            price_cents INTEGER NOT NULL CHECK (price_cents >= 0),
            gem INTEGER NOT NULL CHECK (gem > 0),
            productid TEXT NOT NULL,
            sort INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS orders(
            id INTEGER PRIMARY KEY,
            order_key TEXT NOT NULL UNIQUE,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            goods_id INTEGER NOT NULL,
            gem INTEGER,
            price_cents INTEGER,
            status TEXT NOT NULL CHECK (status IN ('open', 'paid')),
            created_at TEXT NOT NULL,
            paid_at TEXT);
        CREATE TABLE IF NOT EXISTS pay_results(
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            order_id INTEGER NOT NULL UNIQUE REFERENCES orders(id),
            geming INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            delivered_at TEXT);
        CREATE INDEX IF NOT EXISTS pay_results_waiting ON pay_results(account_id, id) WHERE delivered_at IS NULL;
        """;

    private abstract class WriteOp
    {
        private const int Queued = 0;
        private const int Running = 1;
        private const int Abandoned = 2;

        private int state;

        /// <summary>Claimed by the writer loop; false when the caller gave up first.</summary>
        public bool TryStart() => Interlocked.CompareExchange(ref state, Running, Queued) == Queued;

        /// <summary>Claimed by the caller that stops waiting; false when the writer took it first.</summary>
        public bool TryAbandon() => Interlocked.CompareExchange(ref state, Abandoned, Queued) == Queued;

        /// <summary>
        /// Called once per write, inside its savepoint on the writer connection.
        /// </summary>
        public abstract void Run(SqliteConnection c);

        /// <summary>
        /// Fails the caller's task; may be called a second time when the whole batch fails later.
        /// </summary>
        public abstract void Fault(Exception e);

        /// <summary>
        /// Called after the commit for every write of the batch, failed ones included.
        /// </summary>
        public abstract void Finish();
    }

    private sealed class WriteOp<T>(Func<SqliteConnection, T> work) : WriteOp
    {
        /// <summary>
        /// Without this option a caller's continuation could run inside the writer loop and hold up
        /// the next batch.
        /// </summary>
        private readonly TaskCompletionSource<T> tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Holds the value between Run and Finish, until the commit has succeeded.
        /// </summary>
        private T? result;
        /// <summary>
        /// Tells Finish that this write was undone although its batch was committed.
        /// </summary>
        private bool faulted;

        public Task<T> Task => tcs.Task;

        public override void Run(SqliteConnection c) => result = work(c);

        public override void Fault(Exception e)
        {
            faulted = true;
            tcs.TrySetException(e);
        }

        public override void Finish()
        {
            if (!faulted)
            {
                // The result may rightly be null, as when no payment result waits; the operator
                // just quiets the compiler.
                tcs.TrySetResult(result!);
            }
        }
    }
}
