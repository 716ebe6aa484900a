namespace Tessel.Server.Storage;

/// <summary>What a sandbox payment did; <see cref="Balance"/> is the account's balance afterwards.</summary>
public readonly record struct PayResult(PayOutcome Outcome, long Balance);
