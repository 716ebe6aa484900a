namespace Tessel.Server.Storage;

public enum BalanceOutcome
{
    Applied,
    NotEnough,
    OverLimit,
    UnknownAccount,
}
