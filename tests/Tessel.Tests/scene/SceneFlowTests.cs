/*
 * Walks through the screens of the real scene with taps and the back button, and checks where each
 * step leads, which messages appear and what is stored. Player finds texts and objects on the
 * canvas, taps them and runs the clock for a moment; longer RunFor calls wait for panels, the
 * delayed solve report, the hint or the gift countdown. Some tests write level states into the
 * preferences first, to reach a late stage without playing up to it. Keys and indexes count from
 * zero, the levels on screen from one.
 */
using GameTemplate.Scripts;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

public class SceneFlowTests : SceneTest
{
    [Fact]
    public void Escape_goes_back_one_screen_at_a_time_and_asks_before_quitting()
    {
        using var player = new Player();
        var back = player.host.engine.backButton;
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        Assert.True(player.Sees("Level 1"));

        // The titles in the order in which back reaches them from an open level: the level list,
        // the collections, then the menu.
        string[] expected = ["Easy", "Collections", "TESSEL"];
        foreach (string title in expected)
        {
            back.Press();
            player.host.RunFor(0.05f);
            Assert.True(player.Sees(title), title);
        }

        // The menu has no screen behind it, so back opens the question. A second back only closes
        // the question again, and quitGame is requested by the Quit button alone.
        back.Press();
        player.host.RunFor(0.4f);
        Assert.True(player.Sees("Leave Tessel?"));
        back.Press();
        player.host.RunFor(0.05f);
        Assert.False(player.Sees("Leave Tessel?"));
        Assert.False(player.host.engine.quitRequested);

        back.Press();
        player.host.RunFor(0.4f);
        player.TapText("Quit");
        Assert.True(player.host.engine.quitRequested);
    }

    [Fact]
    public void The_back_buttons_on_each_screen_lead_back_to_the_menu()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        // These buttons are drawn as icons, so they are found by object path and not by text.
        player.TapObject("Canvas/Game/Back");
        Assert.True(player.Sees("Easy"));
        player.TapObject("Canvas/Levels/Back");
        Assert.True(player.Sees("Collections"));
        player.TapObject("Canvas/Collections/Back");
        Assert.True(player.Sees("TESSEL"));
    }

    /// <summary>
    /// Both cases solve Easy level 60 last. In the first it is the only solved level, in the second
    /// the other 59 were solved before it, and the message has to tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(false, "1 of 60 solved.\nNormal is open now.")]
    [InlineData(true, "Every level solved.\nNormal is open now.")]
    public void Solving_a_collection_for_the_first_time_says_so_once_and_next_opens_the_following_collection(bool restSolved, string message)
    {
        using var player = new Player();
        player.scene.store.UnlockAllLevels();
        // The flag is part of the loop condition, so nothing is written when it is false.
        // Otherwise indexes 0 to 58 get state 2, which counts as solved, and index 59 is left to
        // play.
        for (int l = 0; restSolved && l < 59; l++) player.host.prefs.SetInt($"collection.0.level.{l}.state", 2);
        player.TapText("Play");
        player.TapText("Easy");
        // TapText only finds visible texts, so the list has to be scrolled down to 60 first.
        PlayThroughTests.ScrollUntilVisible(player, "60");
        player.TapText("60");
        player.SolveByHand();
        player.host.RunFor(0.8f);

        // The last level can be solved with the others still open (after unlocking all): the message counts them.
        Assert.True(player.Sees("Easy complete!"));
        Assert.True(player.Sees(message), string.Join(" | ", player.Look().visibleTexts));
        Assert.False(player.Sees("Level complete!"));
        Assert.Equal(1, player.host.prefs.GetInt("collection.1.state", 0));
        // The collection message comes before the level panel; Continue closes it and brings up
        // the usual result.
        player.TapText("Continue");
        Assert.False(player.Sees("Easy complete!"));
        Assert.True(player.Sees("Level complete!"));

        // A second solve of the same level must go straight to the level panel, as the collection
        // was already announced.
        player.TapText("Replay");
        player.SolveByHand();
        player.host.RunFor(0.8f);
        Assert.True(player.Sees("Level complete!"));
        Assert.False(player.Sees("Easy complete!"));

        player.TapText("Next level");
        Assert.True(player.Sees("Level 1"));
        // Next level after index 59 of collection 0 goes on to Level 1 of collection 1.
        Assert.Equal(1, player.scene.levelList.currentCollection);
    }

    /// <summary>
    /// Both cases end on the last level of the third collection. The total of 300 is 60 + 120 + 120
    /// levels.
    /// </summary>
    [Theory]
    [InlineData(false, "The last level is solved!", "1 of 300 levels solved. The open ones are waiting in each collection.")]
    [InlineData(true, "Every level solved!", "You have finished all three collections. Replay any level to improve your stars.")]
    public void Past_the_last_level_of_the_last_collection_the_game_is_completed(bool restSolved, string title, string text)
    {
        using var player = new Player();
        var table = Tessel.Scene.GameScene.CollectionsTable();
        for (int c = 0; restSolved && c < table.Length; c++)
        {
            for (int l = 0; l < table[c].numLevels; l++)
            {
                // Leaves out collection 2, level 119, the one that is solved by hand below.
                if (c != 2 || l != 119) player.host.prefs.SetInt($"collection.{c}.level.{l}.state", 2);
            }
        }
        // Skips the menus. LoadLevel is given only a level index, so the collection has to be
        // chosen before it.
        player.scene.hub.CollectionLoaded(2);
        player.scene.levelList.LoadLevel(119);
        player.host.RunFor(0.05f);
        Assert.True(player.Sees("Level 120"));

        player.SolveByHand();
        player.host.RunFor(0.8f);
        // Solving this level also brings up the collection message, which has to be closed before
        // Next level can be tapped.
        player.TapText("Continue");
        player.TapText("Next level");
        player.host.RunFor(0.4f);

        Assert.True(player.Sees(title));
        Assert.True(player.Sees(text), string.Join(" | ", player.Look().visibleTexts));
        player.TapText("Main menu");
        Assert.True(player.Sees("TESSEL"));
    }

    [Fact]
    public void The_hint_shows_the_solution_for_three_seconds_and_restart_starts_the_level_over()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        // Tests the flag, so a node type that combines turning with something else is found as
        // well.
        var turner = player.board.level.nodesList.Single(n => (n.nodeType & Tessel.Scripts.NodeType.Rotatable) != 0);
        player.TapCell(turner.x, turner.y);
        Assert.True(player.Sees("Moves 1"));

        player.TapText("Hint");
        Assert.True(player.board.hintNodesContainer!.activeInHierarchy);
        // The two waits add up to 3.1 seconds and enclose the limit: the hint is still there at
        // about 2.8 and gone after 3.
        player.host.RunFor(2.8f);
        Assert.True(player.board.hintNodesContainer.activeInHierarchy);
        player.host.RunFor(0.3f);
        Assert.False(player.board.hintNodesContainer.activeInHierarchy);
        // Looking at the solution does not count as a move and does not undo the one already made.
        Assert.True(player.Sees("Moves 1"));

        player.TapText("Restart");
        Assert.True(player.Sees("Moves 0"));
        // Restart puts new node objects on the board, so a node fetched before it no longer
        // belongs to the level in play.
        Assert.NotSame(turner, player.board.level.nodesList.Single(n => (n.nodeType & Tessel.Scripts.NodeType.Rotatable) != 0));
    }

    [Fact]
    public void Escape_during_the_hint_leaves_a_playable_board_for_the_next_level()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        player.TapText("Hint");
        player.host.engine.backButton.Press();
        // Runs well past the hint's three seconds while the list is showing, so a hint that ended
        // late would do its harm before the level is opened again.
        player.host.RunFor(4f);

        player.TapText("1");
        Assert.True(player.Sees("Moves 0"));
        Assert.False(player.Sees("Showing the solution"));
        var turner = player.board.level.nodesList.Single(n => (n.nodeType & Tessel.Scripts.NodeType.Rotatable) != 0);
        player.TapCell(turner.x, turner.y);
        Assert.True(player.Sees("Moves 1"));
    }

    [Fact]
    public void Escape_right_after_the_solving_move_keeps_the_result_and_the_list_shows_it()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        var level = player.board.level;
        var turner = level.nodesList.Single(n => n.nodeType == Tessel.Scripts.NodeType.Rotatable);
        // Counts the turns, 0 to 3, after which the node's four links equal those of the solution.
        int taps = Player.TapsToMatch(turner, level.solution.Single(n => n.nodeType == Tessel.Scripts.NodeType.Rotatable));
        for (int i = 0; i < taps; i++) player.TapCell(turner.x, turner.y);

        // Back before the report comes: the report still counts, but the player is on the list by then.
        player.host.engine.backButton.Press();
        player.host.RunFor(0.6f);

        Assert.Equal(3, player.host.prefs.GetInt("collection.0.level.0.stars", 0));
        Assert.False(player.Sees("Level complete!"));
        // The list has to show the result although it opened before the report arrived. The 180 is
        // 60 levels with three stars each.
        Assert.True(player.Sees("1 of 60 solved · ★ 3 of 180"));
        player.TapText("2");
        Assert.True(player.Sees("Level 2"));
    }

    [Fact]
    public void The_daily_gift_is_collected_from_the_menu_and_then_counts_down()
    {
        using var player = new Player();
        int awarded = 0;
        player.scene.coins.OnCoinsAwarded.AddListener(() => awarded++);
        Assert.True(player.Sees("Collect your reward"));

        player.TapText("Collect your reward");
        player.host.RunFor(1.1f);

        Assert.Equal(1, awarded);
        // The wait is twelve hours. A little over a second has passed since the tap, so either
        // second may be showing, depending on how the rest is rounded.
        Assert.True(player.Sees("11:59:59") || player.Sees("11:59:58"));
        Assert.True(player.host.prefs.HasKey(PrefsKeys.Player.LastDailyAward));
    }

    [Fact]
    public void The_settings_switches_are_stored_and_the_panel_closes_with_escape()
    {
        using var player = new Player();
        player.TapObject("Canvas/Menu/SettingsButton");
        player.host.RunFor(0.35f);
        Assert.True(player.Sees("Volume"));
        Assert.True(player.Sees(Tessel.Scene.GameVersion.Text));

        player.TapObject("Canvas/Settings/Panel/Music");
        // Off is stored as -1. The default of 1 makes a missing key read as on, so the test fails
        // if nothing was written.
        Assert.Equal(-1, player.host.prefs.GetInt("settings.music.enabled", 1));
        Assert.True(player.scene.sounds.m_audioSourceMusic!.mute);

        player.host.engine.backButton.Press();
        player.host.RunFor(0.05f);
        Assert.False(player.Sees("Volume"));
        Assert.True(player.Sees("TESSEL"));
    }
}
