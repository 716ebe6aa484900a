/*
 * Names the ways a payment attempt can end, success or refusal.
 */
namespace Tessel.Server.Storage;

public enum PayOutcome
{
    Paid,
    AlreadyPaid,
    OverLimit,
    KeyConflict,
    UnknownAccount,
}
