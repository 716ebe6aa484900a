using System.Numerics;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    /// <summary>
    /// Shared by the button template and the grid's cells, so that a button's contents are laid out
    /// for the size its cell has.
    /// </summary>
    public static readonly Vector2 LevelButtonSize = new(56, 64);

    private void BuildLevelList()
    {
        var screen = Screen("Levels");
        flow.levels = screen;
        BackButton(screen);
        SettingsButton(screen);
        var title = Label("Title", screen, "", TitleSize, Palette.text, SceneKit.Top, new Vector2(0, -100), new Vector2(300, 40), bold: true);
        var summary = Label("Summary", screen, "", SmallSize, Palette.textMuted, SceneKit.Top, new Vector2(0, -132), new Vector2(330, 20));

        // The grid scrolls inside a window from below the header to the bottom edge.
        // The bottom strip stays clear of buttons: the identifier label sits there when the game is online.
        var viewport = SceneKit.Fill(engine, "Scroll", screen, 14, 26, 14, 156);
        SceneKit.AddImage(viewport, null, Color.clear, raycast: true);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = engine.CreateObject("Content", viewport);
        content.transform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.transform.pivot = new Vector2(0.5f, 1);
        content.transform.sizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = LevelButtonSize;
        grid.spacing = new Vector2(10, 12);
        // As many columns as the window's width holds (five in a portrait window), the block centred.
        grid.constraint = GridConstraint.Flexible;
        grid.childAlignment = TextAnchor.UpperCenter;
        // Room inside the clip on every side for the keyboard's focus ring around the outer buttons.
        grid.padding = new RectOffset(6, 6, 6, 24);
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.transform;
        scroll.viewport = viewport.transform;

        levelList = screen.AddComponent<Scripts.LevelsScript>();
        levelList.levelButtonTemplate = LevelButton();
        levelList.scrollView = scroll;
        levelList.levelsParent = content;
        levelList.menuManager = hub;
        flow.levelList = levelList;

        var header = screen.AddComponent<LevelListHeader>();
        header.list = levelList;
        header.title = title;
        header.summary = summary;
    }

    /// <summary>One level: its number (the first text), three small stars under it, and a padlock while locked.</summary>
    private ObjectTemplate LevelButton() => new("Level", (engine, parent) =>
    {
        var button = SceneKit.Button(engine, "Level", parent!, assets.badges.levelLocked, SceneKit.TopLeft, Vector2.Zero, LevelButtonSize);
        var obj = button.gameObject;
        Label("Number", obj, "", 21, Palette.text, SceneKit.Centre, new Vector2(0, 8), new Vector2(52, 28), bold: true);
        var starsRow = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // Offsets of -13, 0 and 13 set the 13-unit stars edge to edge, 39 units across the
            // 56-unit button.
            starsRow[i] = SceneKit.Picture(engine, "Star" + (i + 1), obj, assets.badges.silverStar, SceneKit.Centre, new Vector2((i - 1) * 13, -15), new Vector2(13, 13));
        }

        var lockHolder = SceneKit.Rect(engine, "Lock", obj, SceneKit.Centre, new Vector2(0, 2), new Vector2(24, 24));
        SceneKit.AddImage(lockHolder, assets.badges.lockIcon);

        var script = obj.AddComponent<Scripts.LevelButtonScript>();
        script.star1 = starsRow[0];
        script.star2 = starsRow[1];
        script.star3 = starsRow[2];
        script.goldStar = assets.badges.goldStar;
        script.silverStar = assets.badges.silverStar;
        obj.AddComponent<NextLevelFocus>();
        obj.AddComponent<Scripts.LockedButtonTap>().tip = tipBubble;
        return obj;
    });
}
