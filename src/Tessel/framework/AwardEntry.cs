namespace GameTemplate.Scripts;

/// <summary>
/// One award waiting for the server's confirmation. The key goes with every send of this award, on every try and
/// after restarts, so the server counts it once. The server and the account are null until the award is first
/// sent by a logged-in game; an award earned offline or before a login goes to the next account that logs in.
/// </summary>
public sealed record AwardEntry(string key, int amount, string reason, string? server, string? account)
{
    public const string FirstCompletion = "first-completion";
    public const string DailyGift = "daily-gift";

    /// <summary>Whether this award may go to the given server and account.</summary>
    public bool BelongsTo(string server, string account) =>
        (this.server is null || this.server == server) && (this.account is null || this.account == account);
}
