namespace Tessel.Server;

/// <summary>The server's economy settings (configuration section "Game").</summary>
public sealed class GameRules
{
    /// <summary>Gems a new account starts with.</summary>
    public long StartingGems { get; set; } = 200;

    /// <summary>A new account's nickname is this followed by the last digits of its uid.</summary>
    public string NicknamePrefix { get; set; } = "Player";

    /// <summary>The smallest amount one gem add or cost may carry.</summary>
    public long MinGemAmount { get; set; } = 1;

    /// <summary>The largest amount one gem add or cost may carry; anything above is refused as absurd.</summary>
    public long MaxGemAmount { get; set; } = 100_000;

    /// <summary>No balance ever grows beyond this; at most <see cref="int.MaxValue"/>, the largest balance the game can hold.</summary>
    public long MaxBalance { get; set; } = 1_000_000_000;

    /// <summary>Throws when the values cannot work together, so a bad configuration stops the start.</summary>
    public void Validate()
    {
        if (StartingGems < 0 || StartingGems > MaxBalance)
        {
            throw new InvalidOperationException("Game:StartingGems must lie between 0 and Game:MaxBalance.");
        }
        if (MinGemAmount < 1 || MaxGemAmount < MinGemAmount)
        {
            throw new InvalidOperationException("Game:MinGemAmount must be at least 1 and not above Game:MaxGemAmount.");
        }
        // The game keeps the balance in a 32-bit integer and cannot read a larger "gem".
        if (MaxBalance < 1 || MaxBalance > int.MaxValue)
        {
            throw new InvalidOperationException("Game:MaxBalance must lie between 1 and 2147483647.");
        }
        if (NicknamePrefix.Length > 32)
        {
            throw new InvalidOperationException("Game:NicknamePrefix is too long.");
        }
    }
}
