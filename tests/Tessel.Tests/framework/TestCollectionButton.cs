using GameTemplate.Scripts;

namespace Tessel.Tests.Framework;

/// <summary>A collection button that remembers each state it was told to show.</summary>
public sealed class TestCollectionButton : CollectionButtonScript
{
    public List<LevelCompletionState> shown { get; } = [];

    public override void SetCompletedState(LevelCompletionState collectionCompletionState) => shown.Add(collectionCompletionState);
}
