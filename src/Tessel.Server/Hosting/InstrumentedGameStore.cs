/*
 * Wraps another IGameStore and forwards each call to it with the same arguments, results and
 * exceptions. GameServerApp puts it around the opened database only for the standalone server.
 * Calls made through Measure get a trace span and a timing under a short operation name; balance
 * changes go through Changed, which adds a count of those applied. Initialisation, the key ring
 * calls, RunAloneAsync and disposal pass straight through, unmeasured. The wrapper keeps no state
 * but the inner store.
 */
using System.Diagnostics;
using Tessel.Server.Storage;

namespace Tessel.Server.Hosting;

/// <summary>The standalone server's store seen through its metrics and traces: each call's time, calls in flight, applied changes.</summary>
internal sealed class InstrumentedGameStore(IGameStore inner) : IGameStore
{
    public IGameStore Inner => inner;

    /// <summary>
    /// Takes a delegate rather than a started task, so the clock and span begin before the store
    /// does any work, and a call that throws before returning its task is still closed off.
    /// </summary>
    private static async Task<T> Measure<T>(string operation, Func<Task<T>> call)
    {
        using Activity? span = ServerMetrics.Source.StartActivity("store " + operation, ActivityKind.Client);
        long started = ServerMetrics.StoreStarted();
        try
        {
            // Awaited here, since returning the bare task would run the finally block while the
            // call was still in flight.
            return await call();
        }
        finally
        {
            // Runs on failure and cancellation too, so every StoreStarted is matched by one
            // StoreEnded.
            ServerMetrics.StoreEnded(operation, started);
        }
    }

    private static async Task<BalanceChange> Changed(string reason, Func<Task<BalanceChange>> call)
    {
        // An exception leaves from here, so a change that failed is timed but not counted as
        // applied.
        BalanceChange change = await Measure("change", call);
        if (change.Outcome == BalanceOutcome.Applied)
        {
            ServerMetrics.Applied(reason);
        }
        return change;
    }

    public Task<StoreIdentity> InitializeAsync(IReadOnlyList<Goods> seedGoods, DeviceKeyFile? deviceKey = null, CancellationToken ct = default) =>
        inner.InitializeAsync(seedGoods, deviceKey, ct);

    /// <summary>
    /// Shares the name "daily" with ReadDailyAsync, so writes and reads are timed together.
    /// </summary>
    public Task<DailyOutcome> SubmitDailyAsync(long accountId, DailySubmission submission, string? idempotencyKey, CancellationToken ct = default) =>
        Measure("daily", () => inner.SubmitDailyAsync(accountId, submission, idempotencyKey, ct));

    public Task<DailyStanding> ReadDailyAsync(long accountId, DateOnly day, int top, CancellationToken ct = default) =>
        Measure("daily", () => inner.ReadDailyAsync(accountId, day, top, ct));

    public Task<Account> LoginAsync(string deviceId, string tokenHash, long startingGems, string nicknamePrefix, CancellationToken ct = default) =>
        Measure("login", () => inner.LoginAsync(deviceId, tokenHash, startingGems, nicknamePrefix, ct));

    public Task<bool> IsDeviceKnownAsync(string deviceId, CancellationToken ct = default) => Measure("device", () => inner.IsDeviceKnownAsync(deviceId, ct));

    public Task<Account?> FindAccountAsync(string uid, CancellationToken ct = default) => Measure("account", () => inner.FindAccountAsync(uid, ct));

    public Task<IReadOnlyList<Goods>> ListGoodsAsync(CancellationToken ct = default) => Measure("goods", () => inner.ListGoodsAsync(ct));

    public Task<BalanceChange> ChangeBalanceAsync(long accountId, long delta, string reason, long maxBalance, string? idempotencyKey = null, CancellationToken ct = default) =>
        Changed(reason, () => inner.ChangeBalanceAsync(accountId, delta, reason, maxBalance, idempotencyKey, ct));

    public Task<BalanceChange> ChangeBalanceAsync(string uid, string tokenHash, long delta, string reason, long maxBalance, string? idempotencyKey, CancellationToken ct = default) =>
        Changed(reason, () => inner.ChangeBalanceAsync(uid, tokenHash, delta, reason, maxBalance, idempotencyKey, ct));

    public Task<PaymentResult?> TakePaymentResultAsync(long accountId, CancellationToken ct = default) => Measure("payresult", () => inner.TakePaymentResultAsync(accountId, ct));

    public Task<Order> CreateOrderAsync(long accountId, int goodsId, CancellationToken ct = default) => Measure("order", () => inner.CreateOrderAsync(accountId, goodsId, ct));

    /// <summary>
    /// Yields a PayResult, not a BalanceChange, so it is timed without passing through Changed.
    /// </summary>
    public Task<PayResult> PayAsync(string orderKey, long accountId, Goods goods, long maxBalance, CancellationToken ct = default) =>
        Measure("pay", () => inner.PayAsync(orderKey, accountId, goods, maxBalance, ct));

    public Task<IReadOnlyList<LedgerEntry>> ReadLedgerAsync(long accountId, CancellationToken ct = default) => Measure("ledger", () => inner.ReadLedgerAsync(accountId, ct));

    public IReadOnlyList<string> ReadKeyRing() => inner.ReadKeyRing();

    public void AddToKeyRing(string name, string xml) => inner.AddToKeyRing(name, xml);

    public Task RunAloneAsync(Func<Task> work, CancellationToken ct = default) => inner.RunAloneAsync(work, ct);

    /// <summary>
    /// The container knows only this wrapper, which its factory returned, so the inner store is
    /// closed through here.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
