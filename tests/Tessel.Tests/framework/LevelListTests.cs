/*
 * Checks how the level list creates buttons, plays levels, moves on to the next one and resets its
 * scroll position. Each test makes a LevelListScene whose arguments set the collection sizes,
 * loads a collection, and then acts through a tap, LoadLevel, LoadNextLevel or by hiding and
 * showing the screen. Results are read from the buttons, from the levels recorded by the view and
 * from hub events. The scroll tests also compare exact log entries, so they clear the log just
 * before the frame they examine.
 */
using System.Globalization;
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Hosting;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public class LevelListTests : SceneTest
{
    [Fact]
    public void A_collection_gives_one_named_labelled_button_per_level_and_a_tap_plays_its_level()
    {
        using var scene = new LevelListScene(12, 5);
        scene.hub.CollectionLoaded(0);
        scene.host.Step();

        var buttons = scene.Buttons();
        // Names and labels count from one, level indexes from zero: the button "Level5" shows 5
        // and carries index 4, which is why the tap below plays level 4.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => "Level" + i), buttons.Select(b => b.name));
        Assert.Equal(Enumerable.Range(1, 12).Select(i => i.ToString(CultureInfo.InvariantCulture)), buttons.Select(LevelListScene.Label));
        Assert.All(buttons, b => Assert.Equal("", b.Find("Hint")!.GetComponent<Tessel.Platform.UI.Text>()!.text));
        Assert.Equal(Enumerable.Range(0, 12), buttons.Select(b => b.GetComponent<TestLevelButton>()!.levelIndex));
        Assert.All(buttons, b => Assert.Equal(0, b.GetComponent<TestLevelButton>()!.collectionIndex));
        // The lower bound leaves room for more than one refresh while the list is loaded and
        // stepped; only a button that was not refreshed at all fails.
        Assert.All(buttons, b => Assert.True(b.GetComponent<TestLevelButton>()!.refreshes >= 1));
        Assert.Equal(12, scene.list.levels.Count);

        scene.host.Tap("Canvas/Levels/Scroll/Content/Level5");

        // Assert.Single also proves that one tap plays one level and that loading the collection
        // alone plays none.
        TestLevel played = Assert.Single(scene.view.played);
        Assert.Equal((0, 4), (played.collectionIndex, played.levelIndex));
        Assert.Equal(4, scene.list.currentLevel);
        Assert.True(scene.host.logSink.Contains("Loading level 4 from collection 0"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loading_again_replaces_the_buttons_even_while_the_list_is_hidden(bool shown)
    {
        using var scene = new LevelListScene(12, 7);
        scene.list.LoadCollection(0);
        // In the false case both later loads happen while the screen is inactive, so old buttons
        // must be gone even though the list was hidden when they were replaced.
        scene.screen.SetActive(shown);
        scene.list.LoadCollection(0);
        scene.list.LoadCollection(1);
        scene.screen.SetActive(true);
        scene.host.Step();

        var buttons = scene.Buttons();
        Assert.Equal(7, buttons.Count);
        Assert.Equal(Enumerable.Range(1, 7).Select(i => i.ToString(CultureInfo.InvariantCulture)), buttons.Select(LevelListScene.Label));
        Assert.All(buttons, b => Assert.Equal(1, b.GetComponent<TestLevelButton>()!.collectionIndex));
        // The counter adds up over all three loads: two of 12 levels, written as 4 * 12 / 2 = 24,
        // plus 7 for the second collection, 31 in total.
        Assert.Equal(4 * 12 / 2 + 7, scene.list.prepared);
    }

    [Fact]
    public void Next_after_a_collections_last_level_moves_to_the_next_collection()
    {
        using var scene = new LevelListScene(3, 4, 2);
        int starts = 0;
        scene.hub.OnStartGame.AddListener(() => starts++);
        scene.list.LoadCollection(0);
        // Index 2 is the last of the three levels, so the next step has to leave collection 0.
        scene.list.LoadLevel(2);

        scene.list.LoadNextLevel();

        Assert.Equal((1, 0), (scene.list.currentCollection, scene.list.currentLevel));
        Assert.Equal(4, scene.Buttons().Count);
        Assert.All(scene.Buttons(), b => Assert.Equal(1, b.GetComponent<TestLevelButton>()!.collectionIndex));
        Assert.Equal((1, 0), (scene.view.played[^1].collectionIndex, scene.view.played[^1].levelIndex));
        // One start comes from LoadLevel and one from LoadNextLevel, so moving into another
        // collection starts the game once, not twice.
        Assert.Equal(2, starts);
    }

    [Fact]
    public void Next_after_the_last_level_of_the_last_collection_only_completes_the_game()
    {
        using var scene = new LevelListScene(3, 2);
        int starts = 0, completed = 0;
        scene.hub.OnStartGame.AddListener(() => starts++);
        scene.hub.OnGameCompleted.AddListener(() => completed++);
        scene.list.LoadCollection(1);
        scene.list.LoadLevel(1);
        // LoadLevel has already logged its own "Loading level" line; without this clear the final
        // assertion would find that entry.
        scene.host.logSink.Clear();

        scene.list.LoadNextLevel();

        Assert.Equal(1, completed);
        Assert.Equal(1, starts);
        Assert.Single(scene.view.played);
        // The position stays on the last level played, and the single start and single played
        // level above belong to LoadLevel.
        Assert.Equal((1, 1), (scene.list.currentCollection, scene.list.currentLevel));
        Assert.False(scene.host.logSink.Contains("Loading level"));
    }

    [Fact]
    public void A_collection_without_levels_is_passed_over()
    {
        // Collection 1 is empty, so stepping past the only level of collection 0 must end at
        // collection 2, level 0, not at a level that does not exist.
        using var scene = new LevelListScene(1, 0, 2);
        scene.list.LoadCollection(0);
        scene.list.LoadLevel(0);
        scene.list.LoadNextLevel();
        Assert.Equal((2, 0), (scene.list.currentCollection, scene.list.currentLevel));
    }

    [Fact]
    public void Every_play_gets_its_own_copy_of_the_prepared_level_before_the_game_starts()
    {
        using var scene = new LevelListScene(5);
        scene.list.LoadCollection(0);
        // Each start notes how many levels the view has played so far and which level it holds,
        // which exposes the order between handing over the copy, starting the game and playing it.
        var seenAtStart = new List<(int played, TestLevel level)>();
        scene.hub.OnStartGame.AddListener(() => seenAtStart.Add((scene.view.played.Count, scene.view.level)));

        scene.list.LoadLevel(3);
        scene.list.LoadLevel(3);

        Assert.Equal(2, scene.view.played.Count);
        Assert.NotSame(scene.view.played[0], scene.view.played[1]);
        // Both plays carry copy 1 while the prepared level keeps 0, so the prepared one is not
        // handed out itself.
        Assert.All(scene.view.played, l => Assert.Equal((3, 1), (l.levelIndex, l.copy)));
        Assert.Equal(0, scene.list.levels[3].copy);

        // The view holds the copy when the game starts, and lays it out only afterwards.
        Assert.Equal([0, 1], seenAtStart.Select(s => s.played));
        // The object held at the start is the same one recorded as played, so no further copy is
        // made in between.
        Assert.Same(scene.view.played[0], seenAtStart[0].level);
    }

    [Fact]
    public void The_scroll_reset_clears_in_the_first_frame_when_the_view_is_at_its_top()
    {
        using var scene = new LevelListScene(12);
        scene.host.Step();
        Assert.False(scene.list.levelLoaded);
        // The view is put at its top before loading, so the reset has nothing to move and can
        // finish in one frame.
        scene.scroll.normalizedPosition = Vector2.One;
        scene.list.LoadCollection(0);
        scene.host.logSink.Clear();

        scene.host.Step();

        Assert.False(scene.list.levelLoaded);
        // The position is logged first and then the flag as it was before being cleared, hence
        // True although levelLoaded already reads False.
        Assert.Equal(["normalizedPosition:(1.00000, 1.00000)", "levelLoaded:True"], scene.host.logSink.entries.Select(e => e.message));
        scene.host.Step();
        // The count stays at 2 because a frame with the flag cleared logs nothing more.
        Assert.Equal(2, scene.host.logSink.entries.Count);
    }

    [Fact]
    public void Showing_the_list_refreshes_its_buttons_and_brings_the_view_back_to_the_top()
    {
        using var scene = new LevelListScene(60);
        scene.list.LoadCollection(0);
        // Time passes here so that the reset from loading is over; otherwise it could undo the
        // scroll to the bottom on the next line. A y of 1 is the top and 0 the bottom.
        scene.host.RunFor(0.1f);
        scene.scroll.normalizedPosition = new Vector2(1, 0);
        scene.host.Step();
        Assert.Equal(0f, scene.scroll.normalizedPosition.Y, 3);

        scene.screen.SetActive(false);
        // ToList takes the numbers now. A lazy query would be read after the list is shown again
        // and would compare the new counts with themselves plus one.
        var before = scene.Buttons().Select(b => b.GetComponent<TestLevelButton>()!.refreshes).ToList();
        scene.screen.SetActive(true);
        Assert.True(scene.list.levelLoaded);
        Assert.Equal(before.Select(n => n + 1), scene.Buttons().Select(b => b.GetComponent<TestLevelButton>()!.refreshes));
        scene.host.logSink.Clear();

        scene.host.Step();

        // The log holds the position found at the start of the reset, the bottom, while the
        // assertion after it sees the position the reset has set.
        Assert.Equal(["normalizedPosition:(1.00000, 0.00000)", "levelLoaded:True"], scene.host.logSink.entries.Select(e => e.message));
        Assert.Equal(Vector2.One, scene.scroll.normalizedPosition);
        Assert.False(scene.list.levelLoaded);
    }
}
