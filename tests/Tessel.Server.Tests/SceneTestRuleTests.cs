namespace Tessel.Server.Tests;

public sealed class SceneTestRuleTests
{
    [Fact]
    public void Every_class_that_builds_an_engine_runs_in_the_scene_collection_and_only_those()
    {
        var problems = SceneTestAudit.Problems(typeof(SceneTestRuleTests).Assembly);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
