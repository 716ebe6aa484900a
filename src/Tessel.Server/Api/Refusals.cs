namespace Tessel.Server.Api;

/// <summary>The short messages the game shows the player when the server refuses a request.</summary>
internal static class Refusals
{
    /// <summary>
    /// Chosen when RequestEnvelope.TryRead fails, before any payload is decoded.
    /// </summary>
    public const string Malformed = "Malformed request";
    public const string UnknownApp = "Unknown application";
    /// <summary>
    /// The envelope was read, but its EncryptData failed to decode or parse; a null EncryptData
    /// skips that check.
    /// </summary>
    public const string Unreadable = "Unreadable request data";
    public const string MissingData = "Missing request data";
    public const string LogInAgain = "Please log in again";
    public const string WrongUser = "Wrong user";
    public const string BadDevice = "Bad device identifier";
    public const string NotEnoughGems = "Not enough gems";
    public const string BadAmount = "Invalid gem amount";
    public const string BalanceLimit = "Balance limit reached";
    public const string UnknownGoods = "Unknown goods";
    public const string NoAccountCreate = "Accounts are created at login";
    public const string NoPasswords = "Passwords are not used";
    public const string BadIdempotencyKey = "Invalid request key";
    /// <summary>
    /// A key from the Idempotency-Key header stands for one change, so only a retry of that change
    /// may repeat it.
    /// </summary>
    public const string IdempotencyKeyReused = "This request key was already used for another change";

    /// <summary>With status 503: the database did not answer in time, so the change was not applied or its fate is
    /// unknown; a retry under the same idempotency key settles which.</summary>
    public const string NotAppliedOrUnknown = "not applied or unknown";
}
