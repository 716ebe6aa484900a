using GameTemplate.Scripts;

namespace Tessel.Tests.Framework;

/// <summary>The smallest level the level list can carry: who it is, and which copy.</summary>
public sealed class TestLevel : IClonable<TestLevel>
{
    public int collectionIndex;
    public int levelIndex;
    public int copy;

    public TestLevel Clone() => new() { collectionIndex = collectionIndex, levelIndex = levelIndex, copy = copy + 1 };
}
