namespace Tessel.Server.Storage;

public enum BalanceOutcome
{
    Applied,
    NotEnough,
    OverLimit,
    UnknownAccount,

    /// <summary>The idempotency key was seen before with the same change: nothing applied, the first balance given back.</summary>
    Replayed,

    /// <summary>The idempotency key was seen before with another account, amount or endpoint: nothing applied.</summary>
    KeyConflict,
}
