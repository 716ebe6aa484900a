using System.Data;
using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;

namespace Tessel.Server.Storage;

/// <summary>
/// PostgreSQL storage for one or many server processes on one database. Each balance change is one short
/// transaction, committed before the reply; nothing that several processes must agree on lives in memory here.
/// The pool size and every other connection setting come from the connection string.
/// </summary>
public sealed partial class PostgresGameStore : IGameStore
{
    /// <summary>The advisory lock taken while the schema is migrated, so two processes starting at once migrate once.</summary>
    private const long MigrationLock = 0x7E55E1_0001;

    /// <summary>The advisory lock of <see cref="RunAloneAsync"/>.</summary>
    private const long AloneLock = 0x7E55E1_0002;

    private const string UniqueViolation = "23505";

    private readonly NpgsqlDataSource source;
    private readonly StoreDeadlines deadlines;

    public PostgresGameStore(string connectionString, StoreDeadlines? deadlines = null)
    {
        this.deadlines = deadlines ?? StoreDeadlines.Default;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Deadlines of their own unless the connection sets them: connecting, and each statement.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Timeout"))
        {
            builder.Timeout = Math.Max(1, (int)Math.Ceiling(this.deadlines.Connect.TotalSeconds));
        }
        if (!given.ContainsKey("Command Timeout"))
        {
            builder.CommandTimeout = Math.Max(1, (int)Math.Ceiling(this.deadlines.Call.TotalSeconds));
        }
        // Statements are few and repeated: prepare them once per connection unless the connection says how many.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 32;
        }
        // The store sets no session state, so a connection going back to the pool needs no reset round trip.
        builder.NoResetOnClose = true;
        // The payment page's key ring is read synchronously by the framework, which multiplexing does not allow.
        builder.Multiplexing = false;
        source = NpgsqlDataSource.Create(builder);
        // The start waits as long as it must: for another process's migration to end, or its own to hash every
        // device identifier of a large table.
        initConnection = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { CommandTimeout = 0, Pooling = false }.ConnectionString;
    }

    private readonly string initConnection;

    public static int SchemaVersion => Migrations.Length;

    public async Task<StoreIdentity> InitializeAsync(IReadOnlyList<Goods> seedGoods, DeviceKeyFile? deviceKey = null, CancellationToken ct = default)
    {
        await using var c = new NpgsqlConnection(initConnection);
        await c.OpenAsync(ct);
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync(ct);
        await ExecAsync(c, "SELECT pg_advisory_xact_lock($1);", ct, MigrationLock);
        await ExecAsync(c, "CREATE TABLE IF NOT EXISTS schema_version(version integer NOT NULL);", ct);
        int version;
        await using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", c))
        {
            version = Convert.ToInt32(await read.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        }
        if (version > Migrations.Length)
        {
            throw new InvalidOperationException($"the database has schema version {version}, newer than this server's {Migrations.Length}");
        }
        for (int v = version; v < Migrations.Length; v++)
        {
            await ExecAsync(c, Migrations[v], ct);
        }
        if (version != Migrations.Length)
        {
            await ExecAsync(c, "DELETE FROM schema_version;", ct);
            await ExecAsync(c, "INSERT INTO schema_version(version) VALUES($1);", ct, Migrations.Length);
        }
        await using (var count = new NpgsqlCommand("SELECT COUNT(*) FROM goods;", c))
        {
            if ((long)(await count.ExecuteScalarAsync(ct))! == 0)
            {
                int sort = 0;
                foreach (Goods g in seedGoods)
                {
                    await ExecAsync(c, "INSERT INTO goods(id, appid, type, price_cents, gem, productid, sort) VALUES($1, $2, $3, $4, $5, $6, $7);", ct,
                        g.Id, g.AppId, g.Type, g.PriceCents, g.Gem, g.ProductId, sort++);
                }
            }
        }
        string serverId = await ReadMetaAsync(c, ServerIdName, ct) ?? await WriteMetaAsync(c, ServerIdName, StoreIdentity.NewServerId(), ct);
        byte[]? key = null;
        if (deviceKey is not null)
        {
            // Under the migration lock: of processes starting together on a database without a key, one makes it.
            (key, bool fresh) = deviceKey.Settle(await ReadMetaAsync(c, DeviceKeyName, ct));
            if (fresh)
            {
                await HashDeviceIdsAsync(c, key, ct);
                await WriteMetaAsync(c, DeviceKeyName, DeviceKeyFile.Fingerprint(key), ct);
            }
        }
        await tx.CommitAsync(ct);
        return new StoreIdentity(serverId, key);
    }

    private const string ServerIdName = "server_id";
    private const string DeviceKeyName = "device_key_fingerprint";

    private static async Task<string?> ReadMetaAsync(NpgsqlConnection c, string name, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT value FROM server_meta WHERE name = $1;", c);
        Add(cmd, name);
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    private static async Task<string> WriteMetaAsync(NpgsqlConnection c, string name, string value, CancellationToken ct)
    {
        await ExecAsync(c, "INSERT INTO server_meta(name, value) VALUES($1, $2);", ct, name, value);
        return value;
    }

    /// <summary>Replaces every plain device identifier with its keyed hash, in the caller's transaction.</summary>
    private static async Task HashDeviceIdsAsync(NpgsqlConnection c, byte[] key, CancellationToken ct)
    {
        var rows = new List<(long Id, string Device)>();
        await using (var read = new NpgsqlCommand("SELECT id, device_id FROM accounts;", c))
        await using (NpgsqlDataReader r = await read.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                rows.Add((r.GetInt64(0), r.GetString(1)));
            }
        }
        foreach ((long id, string plain) in rows)
        {
            await ExecAsync(c, "UPDATE accounts SET device_id = $2 WHERE id = $1;", ct, id, DeviceKeyFile.Hash(key, plain));
        }
    }

    /// <summary>
    /// Runs one call with the store's deadline. A connection broken under it (the database restarted) is retried
    /// once, with the pool's idle connections dropped, when nothing was sent yet or the call may safely run twice
    /// (a read, or a change under an idempotency key). A call past its deadline is cancelled, which rolls its
    /// transaction back, and like a broken connection reaches the caller as <see cref="StoreUnavailableException"/>:
    /// not applied, or not known to be.
    /// </summary>
    private async Task<T> RunAsync<T>(Func<NpgsqlConnection, CancellationToken, Task<T>> work, bool safeToRepeat, CancellationToken ct)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(deadlines.Call);
        try
        {
            // The client library's cancellation waits for a frozen server a while longer; the caller does not.
            return await RunWithRetryAsync(work, safeToRepeat, deadline.Token, ct).WaitAsync(deadlines.Call + TimeSpan.FromSeconds(0.5), ct).ConfigureAwait(false);
        }
        catch (TimeoutException e)
        {
            throw new StoreUnavailableException("the database did not answer within its deadline", e);
        }
    }

    private async Task<T> RunWithRetryAsync<T>(Func<NpgsqlConnection, CancellationToken, Task<T>> work, bool safeToRepeat, CancellationToken deadline, CancellationToken caller)
    {
        for (int attempt = 0; ; attempt++)
        {
            bool sending = false;
            try
            {
                await using NpgsqlConnection c = await source.OpenConnectionAsync(deadline).ConfigureAwait(false);
                sending = true;
                return await work(c, deadline).ConfigureAwait(false);
            }
            catch (Exception e) when (Broken(e) && attempt == 0 && (!sending || safeToRepeat) && !deadline.IsCancellationRequested)
            {
                // Every idle connection of the pool went down with the one that broke.
                source.Clear();
            }
            catch (Exception e) when (Unavailable(e) || e is OperationCanceledException && !caller.IsCancellationRequested)
            {
                throw new StoreUnavailableException("the database did not answer within its deadline, or its connection broke", e);
            }
        }
    }

    /// <summary>
    /// A connection that broke or timed out, or a server going down or not yet up: not the statement's own fault.
    /// Every failure of the client library that is not the server's answer to a statement is the connection's.
    /// </summary>
    private static bool Broken(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState is "57P01" or "57P02" or "57P03" || pg.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException => true,
        IOException or System.Net.Sockets.SocketException or TimeoutException => true,
        _ => false,
    };

    /// <summary>The database could not do it now (too many connections, a lock not granted, a server going down): a 503, not a fault of ours.</summary>
    private static bool Unavailable(Exception e) => Broken(e) || e is PostgresException { IsTransient: true };

    // A login run twice replaces the token hash twice and creates the account once: safe to repeat.
    public Task<Account> LoginAsync(string deviceId, string tokenHash, long startingGems, string nicknamePrefix, CancellationToken ct = default) =>
        RunAsync((c, t) => LoginAsync(c, deviceId, tokenHash, startingGems, nicknamePrefix, t), safeToRepeat: true, ct);

    private static async Task<Account> LoginAsync(NpgsqlConnection c, string deviceId, string tokenHash, long startingGems, string nicknamePrefix, CancellationToken ct)
    {
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync(ct);
        // Race-free across processes: the identity column numbers the account, the unique device identifier decides
        // between creating and updating, and xmax = 0 tells which one happened.
        await using var upsert = new NpgsqlCommand("""
            WITH n AS (SELECT nextval(pg_get_serial_sequence('accounts', 'id')) AS id)
            INSERT INTO accounts(id, uid, device_id, nickname, gem, token_hash, created_at, last_login_at)
            SELECT n.id, (10000000 + n.id)::text, $1, $2 || right((10000000 + n.id)::text, 4), $3, $4, now(), now() FROM n
            ON CONFLICT (device_id) DO UPDATE SET token_hash = EXCLUDED.token_hash, last_login_at = EXCLUDED.last_login_at
            RETURNING id, uid, device_id, nickname, gem, token_hash, (xmax = 0) AS created;
            """, c);
        Add(upsert, deviceId, nicknamePrefix, startingGems, tokenHash);
        Account account;
        bool created;
        await using (NpgsqlDataReader r = await upsert.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            account = ReadAccount(r);
            created = r.GetBoolean(6);
        }
        if (created && startingGems != 0)
        {
            await ExecAsync(c, "INSERT INTO ledger(account_id, delta, balance_after, reason, created_at) VALUES($1, $2, $2, 'start', now());", ct, account.Id, startingGems);
        }
        await tx.CommitAsync(ct);
        return account;
    }

    public Task<bool> IsDeviceKnownAsync(string deviceId, CancellationToken ct = default) => RunAsync(async (c, t) =>
    {
        await using var cmd = new NpgsqlCommand("SELECT 1 FROM accounts WHERE device_id = $1;", c);
        Add(cmd, deviceId);
        return await cmd.ExecuteScalarAsync(t) is not null;
    }, safeToRepeat: true, ct);

    public Task<Account?> FindAccountAsync(string uid, CancellationToken ct = default) => RunAsync(async (c, t) =>
    {
        await using var cmd = new NpgsqlCommand("SELECT id, uid, device_id, nickname, gem, token_hash FROM accounts WHERE uid = $1;", c);
        Add(cmd, uid);
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(t);
        return await r.ReadAsync(t) ? ReadAccount(r) : null;
    }, safeToRepeat: true, ct);

    public Task<IReadOnlyList<Goods>> ListGoodsAsync(CancellationToken ct = default) => RunAsync(ListGoodsAsync, safeToRepeat: true, ct);

    private static async Task<IReadOnlyList<Goods>> ListGoodsAsync(NpgsqlConnection c, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT id, appid, type, price_cents, gem, productid FROM goods ORDER BY sort, id;", c);
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<Goods>();
        while (await r.ReadAsync(ct))
        {
            list.Add(new Goods(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt32(4), r.GetString(5)));
        }
        return list;
    }

    public Task<BalanceChange> ChangeBalanceAsync(long accountId, long delta, string reason, long maxBalance, string? idempotencyKey = null, CancellationToken ct = default) =>
        RetryOnKeyRaceAsync(() => TryChangeBalanceAsync(ChangeById, accountId, null, delta, reason, maxBalance, idempotencyKey, ct), idempotencyKey);

    public Task<BalanceChange> ChangeBalanceAsync(string uid, string tokenHash, long delta, string reason, long maxBalance, string? idempotencyKey, CancellationToken ct = default) =>
        RetryOnKeyRaceAsync(() => TryChangeBalanceAsync(ChangeByToken, uid, tokenHash, delta, reason, maxBalance, idempotencyKey, ct), idempotencyKey);

    private static async Task<BalanceChange> RetryOnKeyRaceAsync(Func<Task<BalanceChange>> change, string? idempotencyKey)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await change();
            }
            catch (PostgresException e) when (e.SqlState == UniqueViolation && idempotencyKey is not null && attempt == 0)
            {
                // Another request with the same key committed first; the next try finds its ledger row and replays it.
            }
        }
    }

    // One statement, so one transaction and one round trip: the update, its ledger row with the key, and what a
    // refusal needs to say why. A key seen before stops the update; the unique key makes a race end in an error.
    // $1 names the account (its id, or its uid together with the token hash $6).
    private const string ChangeById = """
        WITH acc AS (SELECT id, gem FROM accounts WHERE id = $1),
        """ + ChangeRest;

    private const string ChangeByToken = """
        WITH acc AS (SELECT id, gem FROM accounts WHERE uid = $1 AND token_hash = $6),
        """ + ChangeRest;

    private const string ChangeRest = """
        seen AS (SELECT account_id, delta, reason, balance_after FROM ledger WHERE idem_key = $5),
        upd AS (
            UPDATE accounts AS a SET gem = a.gem + $2 FROM acc
            WHERE a.id = acc.id AND a.gem + $2 >= 0 AND ($2 <= 0 OR a.gem + $2 <= $4) AND NOT EXISTS (SELECT 1 FROM seen)
            RETURNING a.id, a.gem),
        led AS (
            INSERT INTO ledger(account_id, delta, balance_after, reason, idem_key, created_at)
            SELECT id, $2, gem, $3, $5, now() FROM upd
            RETURNING balance_after)
        SELECT (SELECT balance_after FROM led), acc.id, acc.gem, s.account_id, s.delta, s.reason, s.balance_after
        FROM (SELECT 1) AS one LEFT JOIN acc ON true LEFT JOIN seen AS s ON true;
        """;

    // A change under a key applies once however often it runs; one without a key is repeated only when nothing was sent.
    // account is the id (long) or the uid (string).
    private Task<BalanceChange> TryChangeBalanceAsync(string sql, object account, string? tokenHash, long delta, string reason, long maxBalance, string? idempotencyKey, CancellationToken ct) =>
        RunAsync((c, t) => TryChangeBalanceAsync(c, sql, account, tokenHash, delta, reason, maxBalance, idempotencyKey, t), safeToRepeat: idempotencyKey is not null, ct);

    private static async Task<BalanceChange> TryChangeBalanceAsync(NpgsqlConnection c, string sql, object account, string? tokenHash, long delta, string reason, long maxBalance, string? idempotencyKey, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, c);
        // A parameter of its own on every try: one belongs to one command, and a retry on a fresh connection is another.
        cmd.Parameters.Add(account is long id ? new NpgsqlParameter<long> { TypedValue = id } : new NpgsqlParameter<string> { TypedValue = (string)account });
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = delta });
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = reason });
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = maxBalance });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)idempotencyKey ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        if (tokenHash is not null)
        {
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = tokenHash });
        }
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        if (!r.IsDBNull(0))
        {
            return new BalanceChange(BalanceOutcome.Applied, r.GetInt64(0));
        }
        if (r.IsDBNull(1))
        {
            return new BalanceChange(BalanceOutcome.UnknownAccount, 0);
        }
        long accountId = r.GetInt64(1);
        long now = r.GetInt64(2);
        if (!r.IsDBNull(3))
        {
            bool same = r.GetInt64(3) == accountId && r.GetInt64(4) == delta && r.GetString(5) == reason;
            return same ? new BalanceChange(BalanceOutcome.Replayed, r.GetInt64(6)) : new BalanceChange(BalanceOutcome.KeyConflict, now);
        }
        return new BalanceChange(delta < 0 ? BalanceOutcome.NotEnough : BalanceOutcome.OverLimit, now);
    }

    // Taken twice, a result would go to a reply nobody reads: repeated only when nothing was sent.
    public Task<PaymentResult?> TakePaymentResultAsync(long accountId, CancellationToken ct = default) =>
        RunAsync((c, t) => TakePaymentResultAsync(c, accountId, t), safeToRepeat: false, ct);

    private static async Task<PaymentResult?> TakePaymentResultAsync(NpgsqlConnection c, long accountId, CancellationToken ct)
    {
        // SKIP LOCKED: when two processes poll for one player at once, a result goes to exactly one of them.
        await using var cmd = new NpgsqlCommand("""
            WITH taken AS (
                UPDATE pay_results SET delivered_at = now()
                WHERE id = (SELECT id FROM pay_results WHERE account_id = $1 AND delivered_at IS NULL ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED)
                RETURNING geming)
            SELECT t.geming, a.gem FROM taken AS t JOIN accounts AS a ON a.id = $1;
            """, c);
        Add(cmd, accountId);
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
        {
            return null;
        }
        // The balance as it is now, not as it was at payment time: gems spent since then count.
        return new PaymentResult(r.GetInt64(1), r.GetInt64(0));
    }

    public Task<Order> CreateOrderAsync(long accountId, int goodsId, CancellationToken ct = default)
    {
        string key = SqliteGameStore.NewOrderKey();
        // Run twice, it would open a second order: repeated only when nothing was sent.
        return RunAsync(async (c, t) =>
        {
            await using var cmd = new NpgsqlCommand("INSERT INTO orders(order_key, account_id, goods_id, status, created_at) VALUES($1, $2, $3, 'open', now()) RETURNING id;", c);
            Add(cmd, key, accountId, goodsId);
            long id = (long)(await cmd.ExecuteScalarAsync(t))!;
            return new Order(id, key, accountId, goodsId, false);
        }, safeToRepeat: false, ct);
    }

    public async Task<PayResult> PayAsync(string orderKey, long accountId, Goods goods, long maxBalance, CancellationToken ct = default)
    {
        for (int attempt = 0; ; attempt++)
        {
            PayResult? result = await TryPayAsync(orderKey, accountId, goods, maxBalance, ct);
            if (result is not null)
            {
                return result.Value;
            }
            if (attempt >= 3)
            {
                throw new InvalidOperationException("an order key stayed contended");
            }
        }
    }

    /// <summary>One try; null when another payment under the same new key got in first (the next try sees it). The order key makes it safe to repeat.</summary>
    private Task<PayResult?> TryPayAsync(string orderKey, long accountId, Goods goods, long maxBalance, CancellationToken ct) =>
        RunAsync((c, t) => TryPayAsync(c, orderKey, accountId, goods, maxBalance, t), safeToRepeat: true, ct);

    private static async Task<PayResult?> TryPayAsync(NpgsqlConnection c, string orderKey, long accountId, Goods goods, long maxBalance, CancellationToken ct)
    {
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync(ct);
        long? balance;
        await using (var read = new NpgsqlCommand("SELECT gem FROM accounts WHERE id = $1;", c))
        {
            Add(read, accountId);
            balance = (long?)await read.ExecuteScalarAsync(ct);
        }
        if (balance is null)
        {
            return new PayResult(PayOutcome.UnknownAccount, 0);
        }
        long? orderId = null;
        await using (var existing = new NpgsqlCommand("SELECT id, account_id, goods_id, status FROM orders WHERE order_key = $1 FOR UPDATE;", c))
        {
            Add(existing, orderKey);
            await using NpgsqlDataReader r = await existing.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct))
            {
                if (r.GetInt64(1) != accountId || r.GetInt32(2) != goods.Id)
                {
                    return new PayResult(PayOutcome.KeyConflict, balance.Value);
                }
                if (r.GetString(3) == "paid")
                {
                    return new PayResult(PayOutcome.AlreadyPaid, balance.Value);
                }
                // An order opened by the shop and not yet paid: this payment pays it.
                orderId = r.GetInt64(0);
            }
        }
        if (orderId is null)
        {
            await using var insert = new NpgsqlCommand("""
                INSERT INTO orders(order_key, account_id, goods_id, gem, price_cents, status, created_at, paid_at)
                VALUES($1, $2, $3, $4, $5, 'paid', now(), now()) ON CONFLICT (order_key) DO NOTHING RETURNING id;
                """, c);
            Add(insert, orderKey, accountId, goods.Id, goods.Gem, goods.PriceCents);
            orderId = (long?)await insert.ExecuteScalarAsync(ct);
            if (orderId is null)
            {
                await tx.RollbackAsync(ct);
                return null;
            }
        }
        else
        {
            await ExecAsync(c, "UPDATE orders SET gem = $2, price_cents = $3, status = 'paid', paid_at = now() WHERE id = $1;", ct, orderId.Value, goods.Gem, goods.PriceCents);
        }
        long? after;
        await using (var credit = new NpgsqlCommand("UPDATE accounts SET gem = gem + $2 WHERE id = $1 AND gem + $2 <= $3 RETURNING gem;", c))
        {
            Add(credit, accountId, (long)goods.Gem, maxBalance);
            after = (long?)await credit.ExecuteScalarAsync(ct);
        }
        if (after is null)
        {
            await tx.RollbackAsync(ct);
            return new PayResult(PayOutcome.OverLimit, balance.Value);
        }
        await ExecAsync(c, "INSERT INTO ledger(account_id, delta, balance_after, reason, ref, created_at) VALUES($1, $2, $3, 'pay', $4, now());", ct, accountId, (long)goods.Gem, after.Value, orderKey);
        await ExecAsync(c, "INSERT INTO pay_results(account_id, order_id, geming, created_at) VALUES($1, $2, $3, now());", ct, accountId, orderId.Value, (long)goods.Gem);
        await tx.CommitAsync(ct);
        return new PayResult(PayOutcome.Paid, after.Value);
    }

    public Task<IReadOnlyList<LedgerEntry>> ReadLedgerAsync(long accountId, CancellationToken ct = default) => RunAsync<IReadOnlyList<LedgerEntry>>(async (c, t) =>
    {
        await using var cmd = new NpgsqlCommand("SELECT id, account_id, delta, balance_after, reason, ref, idem_key FROM ledger WHERE account_id = $1 ORDER BY id;", c);
        Add(cmd, accountId);
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(t);
        var list = new List<LedgerEntry>();
        while (await r.ReadAsync(t))
        {
            list.Add(new LedgerEntry(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6)));
        }
        return list;
    }, safeToRepeat: true, ct);

    public IReadOnlyList<string> ReadKeyRing()
    {
        using NpgsqlConnection c = source.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT xml FROM protection_keys ORDER BY id;", c);
        using NpgsqlDataReader r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
        {
            list.Add(r.GetString(0));
        }
        return list;
    }

    public void AddToKeyRing(string name, string xml)
    {
        using NpgsqlConnection c = source.OpenConnection();
        using var cmd = new NpgsqlCommand("INSERT INTO protection_keys(name, xml) VALUES($1, $2);", c);
        Add(cmd, name, xml);
        cmd.ExecuteNonQuery();
    }

    public async Task RunAloneAsync(Func<Task> work, CancellationToken ct = default)
    {
        await using NpgsqlConnection c = await source.OpenConnectionAsync(ct);
        // A transaction's advisory lock: released at its end, or by the server when this process dies.
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync(ct);
        await ExecAsync(c, "SELECT pg_advisory_xact_lock($1);", ct, AloneLock);
        await work();
        await tx.CommitAsync(ct);
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();

    private static Account ReadAccount(NpgsqlDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetString(5));

    private static void Add(NpgsqlCommand cmd, params object[] values)
    {
        foreach (object v in values)
        {
            cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        }
    }

    private static async Task ExecAsync(NpgsqlConnection c, string sql, CancellationToken ct, params object[] values)
    {
        await using var cmd = new NpgsqlCommand(sql, c);
        Add(cmd, values);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Step n takes the schema from version n to n + 1. Never edit a step that has shipped; add one.</summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts(
            id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            uid text NOT NULL UNIQUE,
            device_id text NOT NULL UNIQUE,
            nickname text NOT NULL,
            gem bigint NOT NULL CHECK (gem >= 0),
            token_hash text,
            created_at timestamptz NOT NULL,
            last_login_at timestamptz);
        CREATE TABLE ledger(
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id bigint NOT NULL REFERENCES accounts(id),
            delta bigint NOT NULL,
            balance_after bigint NOT NULL CHECK (balance_after >= 0),
            reason text NOT NULL,
            ref text,
            idem_key text UNIQUE,
            created_at timestamptz NOT NULL);
        CREATE INDEX ledger_by_account ON ledger(account_id, id);
        CREATE TABLE goods(
            id integer PRIMARY KEY,
            appid text NOT NULL,
            type integer NOT NULL,
            price_cents bigint NOT NULL CHECK (price_cents >= 0),
            gem integer NOT NULL CHECK (gem > 0),
            productid text NOT NULL,
            sort integer NOT NULL);
        CREATE TABLE orders(
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            order_key text NOT NULL UNIQUE,
            account_id bigint NOT NULL REFERENCES accounts(id),
            goods_id integer NOT NULL,
            gem integer,
            price_cents bigint,
            status text NOT NULL CHECK (status IN ('open', 'paid')),
            created_at timestamptz NOT NULL,
            paid_at timestamptz);
        CREATE TABLE pay_results(
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id bigint NOT NULL REFERENCES accounts(id),
            order_id bigint NOT NULL UNIQUE REFERENCES orders(id),
            geming bigint NOT NULL,
            created_at timestamptz NOT NULL,
            delivered_at timestamptz);
        CREATE INDEX pay_results_waiting ON pay_results(account_id, id) WHERE delivered_at IS NULL;
        CREATE TABLE protection_keys(
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            name text NOT NULL,
            xml text NOT NULL);
        """,
        // What the database says of itself: its server identity and its device key's fingerprint.
        """
        CREATE TABLE server_meta(
            name text PRIMARY KEY,
            value text NOT NULL);
        """,
        DailySchema,
    ];
}
