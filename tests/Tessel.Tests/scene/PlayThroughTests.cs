/*
 * Plays whole sessions by taps and drags, from the main menu to a solved level, and checks the
 * popup, the stars and the saved progress. The first test solves the opening level, closes the
 * game and reads its data folder again from disk. The second unlocks everything in the settings,
 * scrolls to Hard 81 and solves it within the three-star limit.
 */
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Logging;
using Tessel.Platform.Storage;
using Tessel.Scripts;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

public class PlayThroughTests : SceneTest
{
    [Fact]
    public void A_first_player_solves_the_first_level_with_three_stars_and_moves_on()
    {
        string folder;
        // The data folder has to outlive the player for the check after this block, so the test
        // deletes it itself at the end.
        using (var player = new Player(keepData: true))
        {
            folder = player.dataFolder;
            Assert.True(player.Sees("TESSEL"));

            player.TapText("Play");
            player.TapText("Easy");
            Assert.True(player.Sees("0 of 60 solved · ★ 0 of 180"));
            player.TapText("1");
            Assert.True(player.Sees("Level 1"));

            var level = player.board.level;
            var turner = level.nodesList.Single(n => n.nodeType == NodeType.Rotatable);
            var twin = level.solution.Single(n => n.nodeType == NodeType.Rotatable);
            int taps = Player.TapsToMatch(turner, twin);
            // At least one tap is needed, so the level cannot start out solved.
            Assert.InRange(taps, 1, 3);
            for (int i = 0; i < taps; i++) player.TapCell(turner.x, turner.y);

            // Brackets the popup's delay: it must still be absent after 0.25 seconds and present
            // by 0.35.
            player.host.RunFor(0.25f);
            Assert.False(player.Sees("Level complete!"));
            player.host.RunFor(0.1f);
            Assert.True(player.Sees("Level complete!"));
            // The panel grows in; once it has, its three stars are gold and full size.
            player.host.RunFor(0.35f);
            // The width limit picks out the popup's large stars from smaller ones drawn elsewhere.
            var popupStars = player.Look().VisibleImages("star gold").Where(i => i.bounds.width > 50).ToList();
            Assert.Equal(3, popupStars.Count);
            Assert.DoesNotContain(player.Look().VisibleImages("star silver"), i => i.bounds.width > 50);

            var prefs = player.host.prefs;
            Assert.Equal(3, prefs.GetInt("collection.0.level.0.stars", 0));
            Assert.Equal(2, prefs.GetInt("collection.0.level.0.state", 0));
            Assert.Equal(1, prefs.GetInt("collection.0.level.1.state", 0));

            player.TapText("Next level");
            Assert.True(player.Sees("Level 2"));
            Assert.False(player.Sees("Level complete!"));
        }

        // What the player earned is in the data folder after the game has closed.
        var stored = new JsonFilePreferences(folder, new Log(), new Tessel.Platform.Services.ManualClock());
        Assert.Equal(3, stored.GetInt("collection.0.level.0.stars", 0));
        Assert.Equal(2, stored.GetInt("collection.0.level.0.state", 0));
        Assert.Equal(1, stored.GetInt("collection.0.level.1.state", 0));
        // Closed before the folder it works in is deleted.
        stored.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void After_unlocking_everything_the_hardest_board_is_solved_by_hand_with_three_stars()
    {
        using var player = new Player();
        player.TapObject("Canvas/Menu/SettingsButton");
        player.TapText("Unlock all levels");
        player.TapText("Open all");
        player.TapObject("Canvas/Settings/Panel/Close");
        Assert.False(player.Sees("Settings") && player.Sees("Volume"));

        player.TapText("Play");
        player.TapText("Hard");
        ScrollUntilVisible(player, "81");
        player.TapText("81");
        Assert.True(player.Sees("Level 81"));

        var board = player.board.level;
        Assert.Equal(20, board.nodesList.Count);
        foreach (var type in new[] { NodeType.Rotatable, NodeType.MoveHorizontal, NodeType.MoveVertical, NodeType.Moveable, NodeType.MoveableRotatable })
        {
            Assert.Contains(board.nodesList, n => n.nodeType == type);
        }

        player.SolveByHand();

        player.host.RunFor(0.4f);
        Assert.True(player.Sees("Level complete!"));
        // Solving in exactly the limit still earns three stars, so the comparison includes it.
        Assert.True(player.board.playerMoves <= board.moves3stars);
        Assert.Equal(3, player.host.prefs.GetInt("collection.2.level.80.stars", 0));
        Assert.Equal(2, player.host.prefs.GetInt("collection.2.level.80.state", 0));
    }

    // Drags the list up, a finger's sweep at a time, until the text is inside the scrolling window.
    internal static void ScrollUntilVisible(Player player, string text)
    {
        var window = player.host.Find("Canvas/Levels/Scroll").transform.worldBounds;
        for (int sweep = 0; sweep < 12; sweep++)
        {
            var drawn = player.Look().texts.LastOrDefault(t => t.isVisible && t.text == text);
            // Accepts the text only when its full height is unclipped and it sits more than 40
            // units above the window's lower edge. With no match the text is null and the sweep
            // goes on.
            if (drawn.text is not null && drawn.visibleBounds.height >= drawn.bounds.height - 0.01f
                && drawn.bounds.yMin > window.yMin + 40) return;
            // Starts near the bottom of the window and moves 200 units up, which brings later rows
            // into view.
            var start = new Vector2(window.center.X + 3, window.yMin + 60);
            player.host.Drag(start, start + new Vector2(0, 200), 8);
            player.host.RunFor(0.2f);
        }

        // Reached after 12 sweeps without a match, so a missing text ends the test with its name
        // and does not loop on.
        throw new InvalidOperationException($"\"{text}\" did not scroll into view");
    }
}
