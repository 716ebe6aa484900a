/*
 * Checks what a collection button shows once SetCompletedState has been given a completion state:
 * its emblem, its picture or colour, its lock and label, and whether it can be pressed. Each test
 * builds a ButtonScene, asks it for a button by collection index, passes the state straight to the
 * script and reads the resulting objects back. The state comes in as an argument here, so nothing
 * has to be stored beforehand.
 */
using GameTemplate.Scripts;
using Tessel.Platform.Graphics;
using Tessel.Platform.UI;
using Tessel.Tests.Support;

namespace Tessel.Tests.Puzzle.View;

public class CollectionButtonTests : SceneTest
{
    [Theory]
    [InlineData(0, "100")]
    [InlineData(1, "010")]
    [InlineData(2, "001")]
    [InlineData(3, "000")]
    public void Only_the_collections_own_emblem_shows(int collection, string emblems)
    {
        using var scene = new ButtonScene(themeSprites: false);
        Tessel.Scripts.CollectionButtonScript script = scene.CollectionButton(collection);

        script.SetCompletedState(LevelCompletionState.Available);

        // One digit per emblem in order, 1 for an active object, so collection 1 gives "010".
        // Index 3 has no emblem and must give "000".
        string shown = string.Concat(new[] { script.ic1!, script.ic2!, script.ic3! }.Select(i => i.gameObject.activeSelf ? '1' : '0'));
        Assert.Equal(emblems, shown);
    }

    [Theory]
    [InlineData(LevelCompletionState.NotAvailable, false, "#ff0000", true, false, 0.4f)]
    [InlineData(LevelCompletionState.Available, false, "#ffeb04", false, true, 0.5f)]
    [InlineData(LevelCompletionState.Completed, false, "#00ff00", false, true, 0.6f)]
    [InlineData(LevelCompletionState.NotAvailable, true, "collectionLocked", true, false, 0.4f)]
    [InlineData(LevelCompletionState.Available, true, "collectionOpen", false, true, 0.5f)]
    [InlineData(LevelCompletionState.Completed, true, "collectionDone", false, true, 0.6f)]
    public void Each_state_has_its_look_lock_and_interactability(LevelCompletionState state, bool themeSprites, string look, bool lockShown, bool interactable, float colorSet)
    {
        using var scene = new ButtonScene(themeSprites);
        Tessel.Scripts.CollectionButtonScript script = scene.CollectionButton(1);

        script.SetCompletedState(state);

        Image image = script.GetComponent<Image>()!;
        // A leading # means the theme has no pictures and the state shows as a tint; otherwise the
        // text is a sprite name.
        if (look.StartsWith('#'))
        {
            Assert.Equal(Color.FromHex(look), image.color);
        }
        else
        {
            Assert.Equal(look, image.sprite!.name);
        }

        Button button = script.GetComponent<Button>()!;
        // The red channel of normalColor tells which colour set was applied: 0.4 for locked, 0.5
        // for open, 0.6 for completed.
        Assert.Equal((lockShown, interactable, colorSet), (ButtonScene.Shown(script.gameObject, "Lock"), button.interactable, button.colors.normalColor.r));
        Assert.Equal(!lockShown, ButtonScene.Shown(script.gameObject, "Label"));
        Assert.Equal(scene.theme.collectionTextColor, script.gameObject.Find("Label")!.GetComponent<Text>()!.color);
    }

    [Fact]
    public void A_collection_opened_later_shows_its_name_and_loses_its_lock()
    {
        using var scene = new ButtonScene(themeSprites: false);
        Tessel.Scripts.CollectionButtonScript script = scene.CollectionButton(2);
        // Locking first hides the label and shows the lock, so the second call has to reverse
        // both.
        script.SetCompletedState(LevelCompletionState.NotAvailable);
        script.SetCompletedState(LevelCompletionState.Available);
        Assert.True(ButtonScene.Shown(script.gameObject, "Label"));
        Assert.False(ButtonScene.Shown(script.gameObject, "Lock"));
    }
}
