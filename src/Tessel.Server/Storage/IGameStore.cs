namespace Tessel.Server.Storage;

/// <summary>
/// Everything the server keeps. Every balance change runs in one transaction together with its ledger row,
/// so an implementation on another database must keep that promise too.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>
    /// Creates or migrates the tables, seeds the goods when there are none, makes the database's server identity once,
    /// and settles its device key (<see cref="DeviceKeyFile.Settle"/>): a database whose identifiers were stored plain
    /// has them hashed in the transaction that records the key's fingerprint. Without a key file (tools that log
    /// nobody in) the key is left alone. Runs under the database's migration lock, without a deadline.
    /// </summary>
    Task<StoreIdentity> InitializeAsync(IReadOnlyList<Goods> seedGoods, DeviceKeyFile? deviceKey = null, CancellationToken ct = default);

    /// <summary>Finds or creates the account of a device (its stored form, <see cref="StoreIdentity.StoredDeviceId"/>) and replaces its token hash.</summary>
    Task<Account> LoginAsync(string deviceId, string tokenHash, long startingGems, string nicknamePrefix, CancellationToken ct = default);

    /// <summary>Whether a login with this device identifier would find an account rather than create one.</summary>
    Task<bool> IsDeviceKnownAsync(string deviceId, CancellationToken ct = default);

    Task<Account?> FindAccountAsync(string uid, CancellationToken ct = default);

    Task<IReadOnlyList<Goods>> ListGoodsAsync(CancellationToken ct = default);

    /// <summary>
    /// Adds delta (negative to spend); refused when the result would fall below zero or exceed maxBalance.
    /// A change made under an idempotency key keeps the key in its ledger row: the same key again with the same
    /// account, delta and reason applies nothing and gives <see cref="BalanceOutcome.Replayed"/> with the balance
    /// the first change left; with anything else it gives <see cref="BalanceOutcome.KeyConflict"/>.
    /// </summary>
    Task<BalanceChange> ChangeBalanceAsync(long accountId, long delta, string reason, long maxBalance, string? idempotencyKey = null, CancellationToken ct = default);

    /// <summary>
    /// The same change for the account whose uid and token hash both match, in one step (the hot path of a gem add
    /// or cost: one round trip to the database); <see cref="BalanceOutcome.UnknownAccount"/> when none matches.
    /// </summary>
    Task<BalanceChange> ChangeBalanceAsync(string uid, string tokenHash, long delta, string reason, long maxBalance, string? idempotencyKey, CancellationToken ct = default);

    /// <summary>Takes the oldest payment result not yet delivered and marks it delivered, or gives null.</summary>
    Task<PaymentResult?> TakePaymentResultAsync(long accountId, CancellationToken ct = default);

    Task<Order> CreateOrderAsync(long accountId, int goodsId, CancellationToken ct = default);

    /// <summary>Records a paid order under orderKey, credits its gems and queues the payment result, all at once; a key seen before changes nothing.</summary>
    Task<PayResult> PayAsync(string orderKey, long accountId, Goods goods, long maxBalance, CancellationToken ct = default);

    Task<IReadOnlyList<LedgerEntry>> ReadLedgerAsync(long accountId, CancellationToken ct = default);

    /// <summary>The payment page's anti-forgery key ring, as the XML elements the framework stored. Called synchronously by it.</summary>
    IReadOnlyList<string> ReadKeyRing();

    void AddToKeyRing(string name, string xml);

    /// <summary>
    /// Records a daily solution the server has checked. A solution made under an idempotency key keeps the key: the
    /// same key again with the same account, day and steps records nothing and gives <see cref="DailyOutcome.Replayed"/>;
    /// with anything else it gives <see cref="DailyOutcome.KeyConflict"/>.
    /// </summary>
    Task<DailyOutcome> SubmitDailyAsync(long accountId, DailySubmission submission, string? idempotencyKey, CancellationToken ct = default);

    /// <summary>The day's best players (at most top of them), the account's own rank and its streak, from one snapshot.</summary>
    Task<DailyStanding> ReadDailyAsync(long accountId, DateOnly day, int top, CancellationToken ct = default);

    /// <summary>Runs work while no other server process on this database runs work of its own here.</summary>
    Task RunAloneAsync(Func<Task> work, CancellationToken ct = default);
}
