using System.Text.Json.Nodes;
using Tessel.Server.Storage;

namespace Tessel.Server.Tests.Storage;

/// <summary>
/// What every store promises, run against each one: SQLite, and a real PostgreSQL server where one can be started.
/// </summary>
public abstract class GameStoreContract
{
    protected static readonly Goods Pack = new(1, "530000", 1, 99, 60, "tessel.gems.60");

    /// <summary>A fresh, empty database as the "db" setting names it.</summary>
    protected abstract Task<string> NewDatabaseAsync();

    protected static async Task<IGameStore> OpenAsync(string database)
    {
        IGameStore store = DatabaseTarget.Parse(database, PostgresDatabase.Driver).Open();
        await store.InitializeAsync(GoodsCatalog.Default("530000"));
        return store;
    }

    [SkippableFact]
    public async Task Balances_change_with_a_ledger_row_and_never_below_zero()
    {
        await using IGameStore store = await OpenAsync(await NewDatabaseAsync());
        Account a = await store.LoginAsync("dev", "hash", 10, "P");

        Assert.Equal(new BalanceChange(BalanceOutcome.Applied, 3), await store.ChangeBalanceAsync(a.Id, -7, "cost", 1000));
        Assert.Equal(new BalanceChange(BalanceOutcome.NotEnough, 3), await store.ChangeBalanceAsync(a.Id, -4, "cost", 1000));
        Assert.Equal(new BalanceChange(BalanceOutcome.OverLimit, 3), await store.ChangeBalanceAsync(a.Id, 998, "add", 1000));
        Assert.Equal(new BalanceChange(BalanceOutcome.UnknownAccount, 0), await store.ChangeBalanceAsync(a.Id + 99, 1, "add", 1000));

        IReadOnlyList<LedgerEntry> ledger = await store.ReadLedgerAsync(a.Id);
        Assert.Equal([(10L, 10L, "start"), (-7L, 3L, "cost")], ledger.Select(e => (e.Delta, e.BalanceAfter, e.Reason)));
    }

    [SkippableFact]
    public async Task A_paid_order_key_is_applied_once_and_its_result_taken_once()
    {
        await using IGameStore store = await OpenAsync(await NewDatabaseAsync());
        Account a = await store.LoginAsync("dev-a", "ha", 0, "P");
        Account b = await store.LoginAsync("dev-b", "hb", 0, "P");
        string key = SqliteGameStore.NewOrderKey();

        Assert.Equal(new PayResult(PayOutcome.Paid, 60), await store.PayAsync(key, a.Id, Pack, 1000));
        Assert.Equal(new PayResult(PayOutcome.AlreadyPaid, 60), await store.PayAsync(key, a.Id, Pack, 1000));
        Assert.Equal(new PayResult(PayOutcome.KeyConflict, 0), await store.PayAsync(key, b.Id, Pack, 1000));

        Assert.Equal(new PaymentResult(60, 60), await store.TakePaymentResultAsync(a.Id));
        Assert.Null(await store.TakePaymentResultAsync(a.Id));
        Assert.Null(await store.TakePaymentResultAsync(b.Id));
        Assert.Single(await store.ReadLedgerAsync(a.Id));
        Assert.Empty(await store.ReadLedgerAsync(b.Id));
    }

    [SkippableFact]
    public async Task An_order_opened_by_the_shop_is_not_paid_until_a_payment_pays_it()
    {
        await using IGameStore store = await OpenAsync(await NewDatabaseAsync());
        Account a = await store.LoginAsync("dev-a", "ha", 0, "P");
        Account b = await store.LoginAsync("dev-b", "hb", 0, "P");
        Order open = await store.CreateOrderAsync(a.Id, Pack.Id);
        Assert.False(open.Paid);

        Goods otherPack = GoodsCatalog.Default("530000")[1];
        Assert.Equal(new PayResult(PayOutcome.KeyConflict, 0), await store.PayAsync(open.OrderKey, b.Id, Pack, 1000));
        Assert.Equal(new PayResult(PayOutcome.KeyConflict, 0), await store.PayAsync(open.OrderKey, a.Id, otherPack, 1000));
        Assert.Equal(new PayResult(PayOutcome.Paid, 60), await store.PayAsync(open.OrderKey, a.Id, Pack, 1000));
        Assert.Equal(new PayResult(PayOutcome.AlreadyPaid, 60), await store.PayAsync(open.OrderKey, a.Id, Pack, 1000));
        Assert.Equal(new PaymentResult(60, 60), await store.TakePaymentResultAsync(a.Id));
        Assert.Equal([(60L, "pay", open.OrderKey)], (await store.ReadLedgerAsync(a.Id)).Select(e => (e.Delta, e.Reason, e.Ref)));
    }

    [SkippableFact]
    public async Task Concurrent_payments_under_one_key_credit_once()
    {
        await using IGameStore store = await OpenAsync(await NewDatabaseAsync());
        Account a = await store.LoginAsync("dev", "h", 0, "P");
        string key = SqliteGameStore.NewOrderKey();
        PayResult[] results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => store.PayAsync(key, a.Id, Pack, 10_000))));
        Assert.Single(results, r => r.Outcome == PayOutcome.Paid);
        Assert.Equal(60, (await store.FindAccountAsync(a.Uid))!.Gem);
    }

    [SkippableFact]
    public async Task Data_survives_reopening_and_the_goods_are_seeded_once()
    {
        string path = await NewDatabaseAsync();
        string uid;
        await using (IGameStore store = await OpenAsync(path))
        {
            Account a = await store.LoginAsync("dev", "h1", 5, "P");
            uid = a.Uid;
            await store.ChangeBalanceAsync(a.Id, 20, "add", 1000);
        }
        await using (IGameStore store = await OpenAsync(path))
        {
            Account again = await store.LoginAsync("dev", "h2", 5, "P");
            Assert.Equal((uid, 25L, "h2"), (again.Uid, again.Gem, again.TokenHash));
            Assert.Equal(5, (await store.ListGoodsAsync()).Count);
        }
    }

    [SkippableFact]
    public async Task Logins_create_one_account_per_device_even_when_they_race()
    {
        await using IGameStore store = await OpenAsync(await NewDatabaseAsync());
        Account[] same = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => store.LoginAsync("one-device", "h" + i, 50, "P"))));
        Account[] many = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => store.LoginAsync("device-" + i, "h", 50, "P"))));

        Assert.Single(same.Select(a => a.Uid).Distinct());
        Assert.Equal(12, many.Select(a => a.Uid).Distinct().Count());
        Assert.All(many.Append(same[0]), a => Assert.Equal("P" + a.Uid[^4..], a.Nickname));
        Assert.All(many, a => Assert.True(long.Parse(a.Uid, System.Globalization.CultureInfo.InvariantCulture) > 10_000_000));
        // The starting gems are booked once, with their ledger row.
        Assert.Equal([(50L, "start")], (await store.ReadLedgerAsync(same[0].Id)).Select(e => (e.Delta, e.Reason)));
        Account latest = (await store.FindAccountAsync(same[0].Uid))!;
        Assert.Contains(latest.TokenHash, same.Select(a => a.TokenHash));
    }

    [SkippableFact]
    public async Task An_idempotency_key_applies_its_change_once_and_refuses_any_other_change()
    {
        await using IGameStore store = await OpenAsync(await NewDatabaseAsync());
        Account a = await store.LoginAsync("dev-a", "h", 100, "P");
        Account b = await store.LoginAsync("dev-b", "h", 100, "P");

        Assert.Equal(new BalanceChange(BalanceOutcome.Applied, 90), await store.ChangeBalanceAsync(a.Id, -10, "cost", 1000, "k1"));
        Assert.Equal(new BalanceChange(BalanceOutcome.Applied, 95), await store.ChangeBalanceAsync(a.Id, 5, "add", 1000));
        Assert.Equal(new BalanceChange(BalanceOutcome.Replayed, 90), await store.ChangeBalanceAsync(a.Id, -10, "cost", 1000, "k1"));
        Assert.Equal(new BalanceChange(BalanceOutcome.KeyConflict, 95), await store.ChangeBalanceAsync(a.Id, -11, "cost", 1000, "k1"));
        Assert.Equal(new BalanceChange(BalanceOutcome.KeyConflict, 95), await store.ChangeBalanceAsync(a.Id, 10, "add", 1000, "k1"));
        Assert.Equal(new BalanceChange(BalanceOutcome.KeyConflict, 100), await store.ChangeBalanceAsync(b.Id, -10, "cost", 1000, "k1"));
        // A refused change keeps no key: its retry is decided afresh.
        Assert.Equal(new BalanceChange(BalanceOutcome.NotEnough, 95), await store.ChangeBalanceAsync(a.Id, -500, "cost", 1000, "k2"));
        Assert.Equal(new BalanceChange(BalanceOutcome.Applied, 995), await store.ChangeBalanceAsync(a.Id, 900, "add", 1000, "k2"));
        // A retry replays even when the change itself would now be refused.
        Assert.Equal(new BalanceChange(BalanceOutcome.Replayed, 995), await store.ChangeBalanceAsync(a.Id, 900, "add", 1000, "k2"));

        BalanceChange[] raced = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => store.ChangeBalanceAsync(b.Id, 7, "add", 1000, "k3"))));
        Assert.Single(raced, r => r.Outcome == BalanceOutcome.Applied);
        Assert.All(raced, r => Assert.Equal(107, r.Balance));
        IReadOnlyList<LedgerEntry> ledger = await store.ReadLedgerAsync(b.Id);
        Assert.Equal(107, ledger.Sum(e => e.Delta));
        Assert.Equal([null, "k3"], ledger.Select(e => e.IdempotencyKey));
    }

    [SkippableFact]
    public async Task A_balance_never_passes_the_cap_and_a_spend_works_above_a_lowered_cap()
    {
        await using IGameStore store = await OpenAsync(await NewDatabaseAsync());
        Account a = await store.LoginAsync("dev", "h", 0, "P");
        Assert.Equal(new BalanceChange(BalanceOutcome.Applied, 1000), await store.ChangeBalanceAsync(a.Id, 1000, "add", 1000));
        Assert.Equal(new BalanceChange(BalanceOutcome.OverLimit, 1000), await store.ChangeBalanceAsync(a.Id, 1, "add", 1000));
        Assert.Equal(new BalanceChange(BalanceOutcome.Applied, 999), await store.ChangeBalanceAsync(a.Id, -1, "cost", 500));
        Assert.Equal(new PayResult(PayOutcome.OverLimit, 999), await store.PayAsync(SqliteGameStore.NewOrderKey(), a.Id, Pack, 1000));
        Assert.Null(await store.TakePaymentResultAsync(a.Id));
    }

    [SkippableFact]
    public async Task Payment_results_are_taken_once_each_in_order_even_when_polled_at_once()
    {
        await using IGameStore store = await OpenAsync(await NewDatabaseAsync());
        Account a = await store.LoginAsync("dev", "h", 0, "P");
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(PayOutcome.Paid, (await store.PayAsync(SqliteGameStore.NewOrderKey(), a.Id, Pack, 10_000)).Outcome);
        }
        PaymentResult?[] taken = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => store.TakePaymentResultAsync(a.Id))));
        int delivered = taken.Count(t => t is not null);
        while (await store.TakePaymentResultAsync(a.Id) is not null)
        {
            delivered++;
        }
        Assert.Equal(5, delivered);
        Assert.All(taken.Where(t => t is not null), t => Assert.Equal(60, t!.Geming));
    }

    [SkippableFact]
    public async Task The_key_ring_keeps_what_it_was_given_and_reopening_keeps_it()
    {
        string db = await NewDatabaseAsync();
        await using (IGameStore store = await OpenAsync(db))
        {
            Assert.Empty(store.ReadKeyRing());
            store.AddToKeyRing("key-1", "<key id=\"1\"/>");
            store.AddToKeyRing("key-2", "<key id=\"2\"/>");
            int ran = 0;
            await store.RunAloneAsync(() => { ran++; return Task.CompletedTask; });
            Assert.Equal(1, ran);
        }
        await using (IGameStore store = await OpenAsync(db))
        {
            Assert.Equal(["<key id=\"1\"/>", "<key id=\"2\"/>"], store.ReadKeyRing());
        }
    }

    [SkippableFact]
    public async Task A_change_by_uid_and_token_hash_needs_both_to_match()
    {
        await using IGameStore store = await OpenAsync(await NewDatabaseAsync());
        Account a = await store.LoginAsync("dev-a", "hash-a", 10, "P");
        Account b = await store.LoginAsync("dev-b", "hash-b", 10, "P");

        Assert.Equal(new BalanceChange(BalanceOutcome.UnknownAccount, 0), await store.ChangeBalanceAsync(a.Uid, "hash-b", 5, "add", 1000, null));
        Assert.Equal(new BalanceChange(BalanceOutcome.UnknownAccount, 0), await store.ChangeBalanceAsync("99999999", "hash-a", 5, "add", 1000, null));
        Assert.Equal(new BalanceChange(BalanceOutcome.Applied, 15), await store.ChangeBalanceAsync(a.Uid, "hash-a", 5, "add", 1000, "k"));
        Assert.Equal(new BalanceChange(BalanceOutcome.Replayed, 15), await store.ChangeBalanceAsync(a.Uid, "hash-a", 5, "add", 1000, "k"));
        Assert.Equal(new BalanceChange(BalanceOutcome.KeyConflict, 10), await store.ChangeBalanceAsync(b.Uid, "hash-b", 5, "add", 1000, "k"));
        Assert.Equal(new BalanceChange(BalanceOutcome.NotEnough, 15), await store.ChangeBalanceAsync(a.Uid, "hash-a", -16, "cost", 1000, null));
        Assert.Equal(new BalanceChange(BalanceOutcome.OverLimit, 15), await store.ChangeBalanceAsync(a.Uid, "hash-a", 986, "add", 1000, null));
        Assert.Equal(15, (await store.ReadLedgerAsync(a.Id)).Sum(e => e.Delta));
    }
}
