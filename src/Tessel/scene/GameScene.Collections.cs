/*
 * Builds the screen that lists the collections, and the template for one button in that list.
 * BuildCollections needs flow and hub set first, as it stores the screen in the one and passes the
 * other on. The template's function reads assets and tipBubble when it makes a button, not when
 * the template is handed over.
 */
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    private void BuildCollections()
    {
        var screen = Screen("Collections");
        flow.collections = screen;
        BackButton(screen);
        SettingsButton(screen);
        Label("Title", screen, "Collections", TitleSize, Palette.text, SceneKit.Top, new Vector2(0, -100), new Vector2(300, 40), bold: true);
        Label("Subtitle", screen, "Solve every level to open the next", SmallSize, Palette.textMuted, SceneKit.Top, new Vector2(0, -132), new Vector2(320, 20));

        // Three 84-unit buttons with two 16-unit gaps take 3 × 84 + 2 × 16 = 284 of these 300
        // units; a fourth would run past them.
        var list = SceneKit.Rect(engine, "List", screen, SceneKit.Top, new Vector2(0, -314), new Vector2(300, 300));
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 16;
        layout.childAlignment = TextAnchor.UpperCenter;

        collectionsScreen = screen.AddComponent<CollectionsScript>();
        collectionsScreen.collectionButtonTemplate = CollectionButton();
        collectionsScreen.collectionsParent = list;
        collectionsScreen.menuManager = hub;
        flow.collectionsScreen = collectionsScreen;
    }

    /// <summary>
    /// One collection: its emblem, its name (the first text, which the screen fills in), its progress, and a lock
    /// while it is closed.
    /// </summary>
    private ObjectTemplate CollectionButton() => new("Collection", (engine, parent) =>
    {
        var button = SceneKit.Button(engine, "Collection", parent!, assets.badges.collectionAvailable, SceneKit.Top, Vector2.Zero, new Vector2(300, 84));
        var obj = button.gameObject;
        // The three emblems lie on the same spot, so they cover one another unless all but one are
        // hidden.
        var emblems = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            emblems[i] = SceneKit.Picture(engine, "Emblem" + (i + 1), obj, assets.badges.emblems[i], SceneKit.Left, new Vector2(46, 0), new Vector2(48, 48));
        }

        Label("Name", obj, "", 21, Palette.text, SceneKit.Left, new Vector2(178, 11), new Vector2(190, 28), TextAnchor.MiddleLeft, bold: true);
        var progress = Label("Progress", obj, "", SmallSize, Palette.textMuted, SceneKit.Left, new Vector2(178, -14), new Vector2(190, 20), TextAnchor.MiddleLeft);
        var lockHolder = SceneKit.Rect(engine, "Lock", obj, SceneKit.Right, new Vector2(-32, 0), new Vector2(26, 26));
        SceneKit.AddImage(lockHolder, assets.badges.lockIcon);

        var script = obj.AddComponent<Scripts.CollectionButtonScript>();
        script.ic1 = emblems[0];
        script.ic2 = emblems[1];
        script.ic3 = emblems[2];
        // Has to sit on the same object as the script above: Refresh finds the collection through
        // GetComponent, and returns without writing anything while either that script or its label
        // is missing.
        var label = obj.AddComponent<CollectionProgressLabel>();
        label.label = progress;
        obj.AddComponent<Scripts.LockedButtonTap>().tip = tipBubble;
        return obj;
    });
}
