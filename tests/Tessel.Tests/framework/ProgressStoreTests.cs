/*
 * Specifies what the progress store writes when it is created, when a level is completed and when
 * all levels are unlocked. Each test builds a ProgressScene with chosen collection sizes, reports
 * completions through the hub or straight to the store, and reads the stored keys, the awards and
 * the hub's events. State 1 stands for open and 2 for completed, and a helper result of -99 means
 * that the key was not written. Several tests fix the order of writes and events as well as their
 * final values.
 */
using GameTemplate.Scripts;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public class ProgressStoreTests : SceneTest
{
    /// <summary>
    /// Without the flag, collection 0 and its first level are opened even when the table is empty.
    /// With the flag, one collection is opened for each table entry, so three entries give six keys
    /// and an empty table gives none.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 10, 20, 30 }, new[] { "collection.0.level.0.state=1", "collection.0.state=1" })]
    [InlineData(true, new[] { 10, 20, 30 }, new[]
    {
        "collection.0.level.0.state=1", "collection.0.state=1", "collection.1.level.0.state=1", "collection.1.state=1",
        "collection.2.level.0.state=1", "collection.2.state=1",
    })]
    [InlineData(false, new int[0], new[] { "collection.0.level.0.state=1", "collection.0.state=1" })]
    [InlineData(true, new int[0], new string[0])]
    public void Creation_on_a_fresh_store_opens_the_first_collections(bool everyCollection, int[] levelCounts, string[] expected)
    {
        using var scene = new ProgressScene(levelCounts, everyCollection);
        Assert.Same(scene.store, LevelsManagerScript.instance);
        Assert.Equal(expected, ProgressScene.IntEntries(scene.prefs));
    }

    [Fact]
    public void Creation_never_lowers_a_completed_level()
    {
        var prefs = new Tessel.Platform.Storage.MemoryPreferences();
        // The value must be stored before the scene is built, since creation is the moment when
        // level 0 would be opened; its state stays 2 while the missing collection state is still
        // filled in with 1.
        prefs.SetInt("collection.0.level.0.state", 2);
        using var scene = new ProgressScene([10], prefs: prefs);
        Assert.Equal(2, scene.LevelState(0, 0));
        Assert.Equal(1, scene.CollectionState(0));
    }

    [Fact]
    public void A_second_store_removes_itself_and_changes_nothing()
    {
        using var scene = new ProgressScene([10, 10]);
        var before = ProgressScene.IntEntries(scene.prefs);
        LevelsManagerScript second = null!;
        scene.engine.Build(() =>
        {
            second = scene.engine.CreateObject("Second").AddComponent<LevelsManagerScript>();
            // The second store gets a table of its own, so unchanged keys cannot be explained by
            // it having nothing to open.
            second.collections = ProgressScene.Collections(10, 10);
        });
        scene.host.Step();

        Assert.Same(scene.store, LevelsManagerScript.instance);
        Assert.False(second.isAlive);
        Assert.Equal(before, ProgressScene.IntEntries(scene.prefs));
    }

    [Fact]
    public void First_completion_keeps_stars_completes_opens_the_next_level_and_awards_once()
    {
        using var scene = new ProgressScene([10, 10, 10]);

        scene.hub.LevelCompleted(0, 0, 2);
        // In order: the stars kept, the completed state of level 0, and the open state of level 1.
        Assert.Equal((2, 2, 1), (scene.Stars(0, 0), scene.LevelState(0, 0), scene.LevelState(0, 1)));
        Assert.Equal([100], scene.coins!.awards);

        // Replays: more stars are kept, fewer are not, and a completed level never pays again.
        scene.hub.LevelCompleted(0, 0, 3);
        scene.hub.LevelCompleted(0, 0, 1);
        Assert.Equal((3, 2), (scene.Stars(0, 0), scene.LevelState(0, 0)));
        Assert.Equal([100], scene.coins.awards);
    }

    [Theory]
    [InlineData(new[] { 1, 3, 2 }, 3)]
    [InlineData(new[] { 2, 2, 1 }, 2)]
    [InlineData(new[] { 3, 1, 1, 0 }, 3)]
    [InlineData(new[] { 0 }, 0)]
    public void Stars_hold_the_best_count_ever_reported(int[] reports, int best)
    {
        using var scene = new ProgressScene([5]);
        foreach (int stars in reports)
        {
            // The reports go to the store one after another for the same level: 1, 3, 2 ends at 3,
            // because the lower report that follows does not replace the best.
            scene.store.OnLevelCompleted(0, 2, stars);
        }

        Assert.Equal(best, scene.prefs.GetInt("collection.0.level.2.stars", 0));
    }

    [Fact]
    public void The_award_uses_the_balance_amount_and_is_skipped_without_one()
    {
        using (var scene = new ProgressScene([3]))
        {
            // An amount set after the scene is built is still used, so the store reads it at the
            // time of the completion.
            scene.coins!.coinsToAwardForLevelCompletion = 25;
            scene.store.OnLevelCompleted(0, 1, 1);
            Assert.Equal([25], scene.coins.awards);
        }

        using var bare = new ProgressScene([3], withCoins: false);
        bare.store.OnLevelCompleted(0, 0, 3);
        Assert.Equal(2, bare.LevelState(0, 0));
        // A scene without a coin balance is a supported setup: the level is completed as usual and
        // no error may be logged.
        Assert.DoesNotContain(bare.host.logSink.entries, e => e.level == Tessel.Platform.Logging.LogLevel.Error);
    }

    [Fact]
    public void Completing_a_collections_last_level_opens_the_next_collection_and_the_key_past_the_end()
    {
        using var scene = new ProgressScene([10, 10, 10]);
        var completed = new List<int>();
        scene.hub.OnCollectionCompleted.AddListener(completed.Add);

        // Index 9 is the last of ten levels, so this one report completes the level and the
        // collection.
        scene.store.OnLevelCompleted(0, 9, 2);
        Assert.Equal([0], completed);
        // Opening the following level is not limited by the table, so index 10 gets a state
        // although no such level exists.
        Assert.Equal(1, scene.LevelState(0, 10));
        Assert.Equal((1, 1), (scene.CollectionState(1), scene.LevelState(1, 0)));

        // A replay of the last level announces the collection again.
        scene.store.OnLevelCompleted(0, 9, 3);
        Assert.Equal([0, 0], completed);
    }

    [Fact]
    public void A_collections_last_level_is_recorded_in_order_with_the_announcement_before_the_next_collection_opens()
    {
        var record = new List<string>();
        // Preference writes and the two listeners below add to the same list, which makes their
        // relative order visible.
        using var scene = new ProgressScene([10, 10], prefs: new WriteRecordingPreferences(record));
        scene.coins!.OnCoinsAwarded.AddListener(() => record.Add("coins awarded"));
        scene.hub.OnCollectionCompleted.AddListener(c => record.Add($"collection {c} completed"));
        // Building the scene has already written the opening states; clearing drops them, so the
        // record holds only what the completion causes.
        record.Clear();

        scene.hub.LevelCompleted(0, 9, 2);

        // The outbox entry carries a value that is not fixed, so the projection shortens it to a
        // constant text; the other entries are compared in full, including their order.
        Assert.Equal(
        [
            "collection.0.level.9.stars=2",
            "collection.0.level.9.state=2",
            "collection.0.level.10.state=1",
            "collection 0 completed",
            "collection.1.state=1",
            "collection.1.level.0.state=1",
            // Last, so that the award's outbox entry is written with everything above in one write.
            "outbox written",
            "coins awarded",
        ], record.Select(r => r.StartsWith("player.awardOutbox=", StringComparison.Ordinal) ? "outbox written" : r));

        // A replay with fewer stars writes nothing and still announces the collection.
        record.Clear();
        scene.hub.LevelCompleted(0, 9, 1);
        // The level was already completed with 2 stars, so a replay with 1 has no better count to
        // keep, no state to change and no award to pay.
        Assert.Equal(["collection 0 completed"], record);
    }

    [Fact]
    public void The_last_collections_end_opens_keys_past_the_table()
    {
        using var scene = new ProgressScene([2, 3]);
        var completed = new List<int>();
        scene.hub.OnCollectionCompleted.AddListener(completed.Add);

        scene.store.OnLevelCompleted(1, 2, 1);

        Assert.Equal([1], completed);
        // The table ends at collection 1 with levels 0 to 2, yet level 3 of it and collection 2
        // with its first level are opened. Code that reads these keys has to expect entries beyond
        // the table.
        Assert.Equal((1, 1, 1), (scene.LevelState(1, 3), scene.CollectionState(2), scene.LevelState(2, 0)));
    }

    [Fact]
    public void Unlock_all_opens_locked_levels_and_leaves_completed_ones_and_stars()
    {
        // The empty middle collection shows that unlocking passes over a collection without
        // levels: its state reads -99 below.
        using var scene = new ProgressScene([3, 0, 2]);
        scene.store.OnLevelCompleted(0, 0, 3);

        scene.store.UnlockAllLevels();

        // Level 0 stays completed, level 1 was opened by that completion, and level 2 is the one
        // that unlocking has to open.
        Assert.Equal([2, 1, 1], [scene.LevelState(0, 0), scene.LevelState(0, 1), scene.LevelState(0, 2)]);
        Assert.Equal([1, 1], [scene.LevelState(2, 0), scene.LevelState(2, 1)]);
        Assert.Equal(3, scene.Stars(0, 0));
        Assert.Equal((1, -99, 1), (scene.CollectionState(0), scene.CollectionState(1), scene.CollectionState(2)));
        // Unlocking writes states only; a stars key would make a level look as if it had been
        // played.
        Assert.False(scene.prefs.HasKey("collection.2.level.0.stars"));
    }

    [Fact]
    public void A_collection_end_raised_inside_level_completed_nests_in_binding_order()
    {
        // The automatic binding is off so that the store's handler can be placed between the two
        // recording ones. With one level per collection, level 0 is also the last.
        using var scene = new ProgressScene([1, 1], bindStore: false);
        var order = new List<string>();
        scene.hub.OnLevelCompleted.AddListener((c, l, s) => order.Add($"before {c},{l},{s}"));
        scene.hub.OnLevelCompleted.AddListener(scene.store.OnLevelCompleted);
        scene.hub.OnLevelCompleted.AddListener((c, l, s) => order.Add($"after {c},{l},{s}"));
        scene.hub.OnCollectionCompleted.AddListener(c => order.Add($"collection {c}"));

        scene.hub.LevelCompleted(0, 0, 3);

        // The collection event is raised while the store's handler is still running, so it comes
        // before the handler added after the store, not once all handlers are done.
        Assert.Equal(["before 0,0,3", "collection 0", "after 0,0,3"], order);
    }

    [Fact]
    public void A_collection_index_outside_the_table_records_the_level_without_failing()
    {
        using var scene = new ProgressScene([2]);
        // The table has a single entry, so index 5 has no level count to compare with; the stars,
        // the completed state and the next level's open state are written all the same.
        scene.store.OnLevelCompleted(5, 0, 2);
        Assert.Equal((2, 2, 1), (scene.LevelState(5, 0), scene.Stars(5, 0), scene.LevelState(5, 1)));
    }
}
