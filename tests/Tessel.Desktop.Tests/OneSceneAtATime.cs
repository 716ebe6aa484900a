namespace Tessel.Desktop.Tests;

/// <summary>The test classes that build an engine or a scene (those deriving from <see cref="SceneTest"/>) run one
/// at a time, apart from the others: the game's class-wide state belongs to one run at a time.</summary>
[CollectionDefinition(SceneTest.Collection, DisableParallelization = true)]
public sealed class OneSceneAtATime
{
}
