/*
 * Checks how a level button turns saved progress into its look, lock, label and stars. A test
 * writes the state and star count to prefs under keys made of the collection and level index,
 * builds the button through ButtonScene, then calls SetCompletedState, which takes no argument and
 * reads the stored values. The prefs must therefore be written before that call, and a later
 * change shows only after another call. The Stars helper reduces the three star images to one
 * string for comparison.
 */
using GameTemplate.Scripts;
using Tessel.Platform.Graphics;
using Tessel.Platform.UI;
using Tessel.Tests.Support;

namespace Tessel.Tests.Puzzle.View;

public class LevelButtonTests : SceneTest
{
    /// <summary>
    /// Rows with a null state store nothing and must look the same as a stored 0, which is locked.
    /// The row with state 0 and 3 stars shows that a locked level hides its stars whatever count is
    /// stored. An open level without a count gets three silver stars, not hidden ones.
    /// </summary>
    public static TheoryData<int?, int?, bool, string, bool, bool, float, string> States => new()
    {
        // stored state, stored stars, theme pictures -> picture or colour, lock shown, interactable, colour set, stars
        { null, null, false, "#ff0000", true, false, 0.1f, "hidden" },
        { 0, 3, false, "#ff0000", true, false, 0.1f, "hidden" },
        { 1, null, false, "#ffeb04", false, true, 0.2f, "silver,silver,silver" },
        { 2, 2, false, "#00ff00", false, true, 0.3f, "gold,gold,silver" },
        { 2, 3, false, "#00ff00", false, true, 0.3f, "gold,gold,gold" },
        { null, null, true, "levelLocked", true, false, 0.1f, "hidden" },
        { 1, 1, true, "levelOpen", false, true, 0.2f, "gold,silver,silver" },
        { 2, 2, true, "levelDone", false, true, 0.3f, "gold,gold,silver" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_has_its_look_lock_interactability_and_stars(int? state, int? stars, bool themeSprites, string look, bool lockShown, bool interactable, float colorSet, string starLook)
    {
        using var scene = new ButtonScene(themeSprites);
        // A null leaves the key unwritten, so the button meets a level with no saved progress
        // instead of a stored zero.
        if (state is { } s)
        {
            scene.host.prefs.SetInt("collection.1.level.4.state", s);
        }

        if (stars is { } n)
        {
            scene.host.prefs.SetInt("collection.1.level.4.stars", n);
        }

        Tessel.Scripts.LevelButtonScript script = scene.LevelButton(1, 4);
        script.SetCompletedState();

        Image image = script.GetComponent<Image>()!;
        if (look.StartsWith('#'))
        {
            // Without theme pictures the sprite has to stay null, so that the colour alone carries
            // the state.
            Assert.Null(image.sprite);
            Assert.Equal(Color.FromHex(look), image.color);
        }
        else
        {
            Assert.Equal(look, image.sprite!.name);
        }

        Button button = script.GetComponent<Button>()!;
        Assert.Equal(lockShown, ButtonScene.Shown(script.gameObject, "Lock"));
        Assert.Equal(interactable, button.interactable);
        Assert.Equal(Transition.ColorTint, button.transition);
        // Each state's colour set has its own red value, 0.1 locked, 0.2 open and 0.3 completed,
        // so one channel is enough to tell which was applied.
        Assert.Equal(colorSet, button.colors.normalColor.r);
        Assert.Equal(starLook, Stars(script));
        Assert.Equal(!lockShown, ButtonScene.Shown(script.gameObject, "Label"));
        Assert.Equal(scene.theme.levelTextColor, script.levelName!.color);
        Assert.Same(script.gameObject.Find("Lock")!.GetComponent<Image>(), script.lockImage);
    }

    /// <summary>
    /// Gives "hidden" when the three stars are all inactive, otherwise one entry per star from left
    /// to right. With 2 stars earned the result is "gold,gold,silver". A mix of shown and hidden
    /// stars keeps a "hidden" entry in its place, so it can't pass for either normal case.
    /// </summary>
    private static string Stars(Tessel.Scripts.LevelButtonScript script)
    {
        Image[] stars = [script.star1!, script.star2!, script.star3!];
        if (stars.All(s => !s.gameObject.activeSelf))
        {
            return "hidden";
        }

        return string.Join(",", stars.Select(s => s.gameObject.activeSelf ? s.sprite!.name : "hidden"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Stars_stay_hidden_without_their_images_or_their_pictures(bool starImages, bool starSprites)
    {
        using var scene = new ButtonScene(themeSprites: false);
        // A completed level with 3 stars would normally show them, so hidden stars here can come
        // only from the missing images or pictures.
        scene.host.prefs.SetInt("collection.0.level.0.state", 2);
        scene.host.prefs.SetInt("collection.0.level.0.stars", 3);
        Tessel.Scripts.LevelButtonScript script = scene.LevelButton(0, 0, starImages, starSprites);

        script.SetCompletedState();

        Assert.True(script.GetComponent<Button>()!.interactable);
        // In the row without star images there is nothing for Stars to read. That row checks that
        // SetCompletedState gets through and still leaves the button interactable.
        if (starImages)
        {
            Assert.Equal("hidden", Stars(script));
        }
    }

    [Fact]
    public void An_unknown_state_changes_neither_look_nor_lock_but_shows_stars()
    {
        using var scene = new ButtonScene(themeSprites: true);
        // 7 is none of the states 0, 1 and 2 used in the table above. The button keeps the look it
        // was built with, a null sprite, white and a visible lock, while the single stored star
        // still gives "gold,silver,silver".
        scene.host.prefs.SetInt("collection.0.level.0.state", 7);
        scene.host.prefs.SetInt("collection.0.level.0.stars", 1);
        Tessel.Scripts.LevelButtonScript script = scene.LevelButton(0, 0);

        script.SetCompletedState();

        Assert.Null(script.GetComponent<Image>()!.sprite);
        Assert.Equal(Color.white, script.GetComponent<Image>()!.color);
        Assert.True(ButtonScene.Shown(script.gameObject, "Lock"));
        Assert.Equal("gold,silver,silver", Stars(script));
    }

    [Fact]
    public void A_locked_name_shows_when_the_theme_asks_and_again_once_the_level_opens()
    {
        using var scene = new ButtonScene(themeSprites: false);
        // Nothing is stored for this level, so it starts locked and its label is hidden.
        Tessel.Scripts.LevelButtonScript script = scene.LevelButton(0, 3);
        script.SetCompletedState();
        Assert.False(ButtonScene.Shown(script.gameObject, "Label"));

        scene.host.prefs.SetInt("collection.0.level.3.state", 1);
        // The new state reaches the button through this second call, which must bring the label
        // back as well as remove the lock.
        script.SetCompletedState();
        Assert.True(ButtonScene.Shown(script.gameObject, "Label"));
        Assert.False(ButtonScene.Shown(script.gameObject, "Lock"));

        // The flag is set before the second button is refreshed. Level 9 has no stored state, so
        // it stays locked, and its label now shows beside the lock.
        scene.theme.showNotAvailableLevelName = true;
        Tessel.Scripts.LevelButtonScript locked = scene.LevelButton(0, 9);
        locked.SetCompletedState();
        Assert.True(ButtonScene.Shown(locked.gameObject, "Label"));
        Assert.True(ButtonScene.Shown(locked.gameObject, "Lock"));
    }
}
