using GameTemplate.Scripts;
using Tessel.Platform.Scene;

namespace Tessel.Tests.Framework;

/// <summary>A board view that remembers every level it was asked to play.</summary>
public sealed class TestLevelView : Component, ILevelScript<TestLevel>
{
    public List<TestLevel> played { get; } = [];

    public TestLevel level { get; set; } = new();

    public void LoadLevel() => played.Add(level);
}
