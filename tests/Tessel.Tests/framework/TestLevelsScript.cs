using GameTemplate.Scripts;

namespace Tessel.Tests.Framework;

/// <summary>A level list over <see cref="TestLevel"/> that counts its preparations.</summary>
public sealed class TestLevelsScript : LevelsScript<TestLevel, TestLevelView>
{
    public int prepared { get; private set; }

    public override TestLevel PrepareLevel(int collectionIndex, int levelIndex)
    {
        prepared++;
        return new TestLevel { collectionIndex = collectionIndex, levelIndex = levelIndex };
    }
}
