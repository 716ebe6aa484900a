using Tessel.Platform.Input;
using Tessel.Platform.UI;
using Tessel.Scene;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

/// <summary>The real scene played with the keyboard alone: the focus ring over every screen but the board.</summary>
public class KeyboardNavigationTests : SceneTest
{
    private static string? FocusedName(Player p) => p.host.engine.focus.focused?.gameObject.name;

    private static void Type(Player p, Key key, KeyModifiers mods = KeyModifiers.None)
    {
        p.host.TypeKey(key, mods);
        p.host.RunFor(0.05f);
    }

    /// <summary>Presses Tab until the focus is on the named control; fails after a full round.</summary>
    private static void TabTo(Player p, string name, int most = 80)
    {
        for (int i = 0; i < most && FocusedName(p) != name; i++) Type(p, Key.Tab);
        Assert.Equal(name, FocusedName(p));
    }

    [Fact]
    public void From_the_main_menu_to_level_1_of_easy_by_keys_and_back_again_with_escape()
    {
        using var player = new Player();
        var focus = player.host.engine.focus;
        Assert.True(player.Sees("TESSEL"));
        Assert.False(focus.ringVisible);

        // The first key only shows the ring, on Play.
        Type(player, Key.Down);
        Assert.Equal("Play", FocusedName(player));
        Assert.True(focus.ringVisible);
        Assert.NotNull(player.Look().Of(focus));
        Type(player, Key.Enter);
        Assert.True(player.Sees("Collections"));

        // On a new screen the ring is on its first control at once: the back button in the top-left corner.
        Assert.Equal("Back", FocusedName(player));
        Type(player, Key.Down);
        Assert.Equal("Easy", focus.focused!.GetComponentInChildren<Text>()!.text);
        Type(player, Key.Space);
        Assert.True(player.Sees("0 of 60 solved · ★ 0 of 180"));

        // The ring starts on the next level to play. Level 2 is locked; it takes the focus too, and Enter on it
        // opens nothing.
        Assert.Equal("Level1", FocusedName(player));
        Type(player, Key.Right);
        Assert.Equal("Level2", FocusedName(player));
        Assert.False(focus.focused!.IsInteractable());
        Type(player, Key.Enter);
        Assert.True(player.Sees("0 of 60 solved · ★ 0 of 180"));
        Type(player, Key.Left);
        Assert.Equal("Level1", FocusedName(player));
        Type(player, Key.Enter);
        Assert.True(player.Sees("Level 1"));
        Assert.Same(player.scene.flow.game, player.scene.flow.current);
        // The board is the game screen's first stop; it draws its own cursor, so no ring shows around it.
        Assert.IsType<KeyRegion>(focus.focused);
        Assert.Null(player.Look().Of(focus));

        Type(player, Key.Escape);
        Assert.Same(player.scene.flow.levels, player.scene.flow.current);
        Type(player, Key.Escape);
        Assert.Same(player.scene.flow.collections, player.scene.flow.current);
        Type(player, Key.Escape);
        Assert.Same(player.scene.flow.menu, player.scene.flow.current);
        Assert.Equal("Play", FocusedName(player));
    }

    [Fact]
    public void Walking_down_the_level_list_scrolls_the_focused_level_into_view()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        var scroll = player.host.Find<ScrollRect>("Canvas/Levels/Scroll");
        var view = scroll.transform.worldBounds;
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        Type(player, Key.Tab);
        TabTo(player, "Level1");
        for (int i = 0; i < 11; i++) Type(player, Key.Down);
        Assert.Equal("Level56", FocusedName(player));
        var focused = player.host.engine.focus.focused!.transform.worldBounds;
        Assert.True(focused.yMin >= view.yMin && focused.yMax <= view.yMax, $"{focused} should be inside {view}");
        Assert.True(scroll.verticalNormalizedPosition < 0.05f, $"the list should have scrolled to its end, not {scroll.verticalNormalizedPosition}");
        // Up again to the first row: the list is back at its top.
        for (int i = 0; i < 11; i++) Type(player, Key.Up);
        Assert.Equal("Level1", FocusedName(player));
        Assert.True(scroll.verticalNormalizedPosition > 0.95f);
    }

    [Fact]
    public void A_popup_keeps_the_focus_until_it_closes_and_the_settings_slider_takes_left_and_right()
    {
        using var player = new Player();
        var focus = player.host.engine.focus;
        Type(player, Key.Tab);
        TabTo(player, "Settings");
        Type(player, Key.Enter);
        Assert.True(player.Sees("Settings"));
        Assert.True(player.scene.flow.settings!.activeSelf);

        // Every stop a full round of Tab reaches is inside the settings panel.
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            Type(player, Key.Tab);
            Assert.True(focus.focused!.transform.worldBounds.center.Y < 600, "focus left the panel");
            Assert.Same(player.scene.flow.settings, focus.scope!.gameObject);
            seen.Add(FocusedName(player)!);
        }
        Assert.Contains("Close", seen);
        Assert.Contains("UnlockAll", seen);

        // A switch flips with Space and back with Enter.
        var music = player.host.Find<Toggle>("Canvas/Settings/Panel/Music");
        bool musicWas = music.isOn;
        TabTo(player, "Music");
        Type(player, Key.Space);
        Assert.NotEqual(musicWas, music.isOn);
        Type(player, Key.Enter);
        Assert.Equal(musicWas, music.isOn);

        var slider = player.host.engine.FindObjectOfType<Slider>()!;
        focus.Focus(slider);
        float before = slider.value;
        Type(player, Key.Left);
        Assert.Equal(MathF.Max(slider.minValue, before - ((slider.maxValue - slider.minValue) / 10)), slider.value, 3);
        Type(player, Key.Right);
        Assert.Equal(before, slider.value, 3);

        TabTo(player, "Close");
        Type(player, Key.Enter);
        Assert.False(player.scene.flow.settings!.activeSelf);
        // Back where it was before the panel opened.
        Assert.Equal("Settings", FocusedName(player));
        Assert.Null(focus.scope);
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_before_leaving_and_enter_on_its_first_choice_stays()
    {
        using var player = new Player();
        Type(player, Key.Escape);
        Assert.True(player.Sees("Leave Tessel?"));
        // Escape put the keyboard in use: the ring is on the panel's main choice at once.
        Assert.Equal("Stay", FocusedName(player));
        Assert.True(player.host.engine.focus.ringVisible);
        Type(player, Key.Enter);
        Assert.False(player.Sees("Leave Tessel?"));
        Assert.False(player.host.engine.quitRequested);
    }

    [Fact]
    public void On_the_game_screen_tab_takes_the_ring_from_the_board_to_the_buttons_and_their_keys_are_theirs()
    {
        using var player = new Player();
        player.TapText("Play");
        player.TapText("Easy");
        player.TapText("1");
        var focus = player.host.engine.focus;
        var keys = player.host.engine.FindObjectOfType<BoardKeys>()!;

        // The first key is the board's: its cursor shows, on the top-left cell.
        Type(player, Key.Right);
        Assert.IsType<KeyRegion>(focus.focused);
        Type(player, Key.Right);
        Assert.Equal((1, 0), keys.cursorCell);

        TabTo(player, "Restart");
        Assert.NotNull(player.Look().Of(focus));
        var levelBefore = player.board.level;
        // The arrows move the ring, not the cursor, and Space presses the button (the level starts again).
        Type(player, Key.Left);
        Assert.Equal("Undo", FocusedName(player));
        Assert.Equal((1, 0), keys.cursorCell);
        Type(player, Key.Right);
        Assert.Equal("Restart", FocusedName(player));
        Type(player, Key.Space);
        Assert.NotSame(levelBefore, player.board.level);
        Assert.True(player.Sees("Level 1"));

        // Back to the board: its cursor has the arrows again.
        TabTo(player, "Board");
        Assert.Null(player.Look().Of(focus));
        Type(player, Key.Down);
        Assert.Equal(1, keys.cursorCell.row);
    }

    [Fact]
    public void An_idle_menu_with_the_ring_showing_allocates_nothing_per_frame()
    {
        using var player = new Player();
        Type(player, Key.Tab);
        Type(player, Key.Down);
        Assert.Equal("Settings", FocusedName(player));
        for (int i = 0; i < 30; i++)
        {
            player.host.Step();
            player.host.Render();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            player.host.Step();
            player.host.Render();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(player.host.engine.focus.ringVisible);
    }

    [Fact]
    public void On_the_level_list_the_ring_starts_on_the_first_open_level_not_yet_solved()
    {
        using var player = new Player();
        var prefs = player.host.prefs;
        for (int i = 0; i < 7; i++) prefs.SetInt($"collection.0.level.{i}.state", 2);
        prefs.SetInt("collection.0.level.7.state", 1);
        player.TapText("Play");
        player.TapText("Easy");
        Type(player, Key.Tab);
        Assert.Equal("Level8", FocusedName(player));

        // With every level solved there is no next one: the ring starts on the first control, the back button.
        player.TapObject("Canvas/Levels/Back");
        for (int i = 0; i < 60; i++) prefs.SetInt($"collection.0.level.{i}.state", 2);
        player.TapText("Easy");
        Type(player, Key.Tab);
        Assert.Equal("Back", FocusedName(player));
    }
}
