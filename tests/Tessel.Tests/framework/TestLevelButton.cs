using GameTemplate.Scripts;

namespace Tessel.Tests.Framework;

/// <summary>A level button that counts how often it was told to show its state.</summary>
public sealed class TestLevelButton : LevelButtonScript
{
    public int refreshes { get; private set; }

    public override void SetCompletedState() => refreshes++;
}
