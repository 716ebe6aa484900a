namespace Tessel.Server.Storage;

/// <summary>What a balance change did; <see cref="Balance"/> is the balance after it (unchanged when refused).</summary>
public readonly record struct BalanceChange(BalanceOutcome Outcome, long Balance);
