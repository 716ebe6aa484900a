namespace Tessel.Server.Storage;

/// <summary>One row of the ledger: every balance change leaves one, in the same transaction.</summary>
public sealed record LedgerEntry(long Id, long AccountId, long Delta, long BalanceAfter, string Reason, string? Ref, string? IdempotencyKey = null);
