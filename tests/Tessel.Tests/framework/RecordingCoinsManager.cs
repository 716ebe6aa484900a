using GameTemplate.Scripts;

namespace Tessel.Tests.Framework;

/// <summary>A coin balance that only remembers the awards it was asked for.</summary>
public sealed class RecordingCoinsManager : CoinsManager
{
    public List<int> awards { get; } = [];

    public override void AwardCoins(int coinsToAward)
    {
        awards.Add(coinsToAward);
        base.AwardCoins(coinsToAward);
    }
}
