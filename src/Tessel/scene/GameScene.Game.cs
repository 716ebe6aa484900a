using System.Numerics;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    private void BuildGame()
    {
        var screen = Screen("Game");
        flow.game = screen;
        BackButton(screen);
        SettingsButton(screen);
        var title = Label("Title", screen, "", TitleSize + 2, Palette.text, SceneKit.Top, new Vector2(0, -96), new Vector2(260, 40), bold: true);

        board = BoardBuilder.Build(engine, screen, assets, SceneKit.Top, new Vector2(0, -320), title);
        flow.board = board;
        levelList.levelScript = board;
        var moves = BuildMoves(screen);
        var caption = Label("HintCaption", screen, "Showing the solution", 16, Palette.gold, SceneKit.Top, new Vector2(0, -134), new Vector2(300, 22));
        caption.gameObject.SetActive(false);
        var hint = screen.AddComponent<HintCaption>();
        hint.board = board;
        hint.caption = caption.gameObject;
        hint.replaces = moves;

        TextButton("Hint", screen, "Hint", assets.ui.buttonPrimary, assets.ui.hint, SceneKit.Bottom, new Vector2(-82, 84), new Vector2(150, 54))
            .onClick.AddListener(() => board.ShowHint(HintSeconds));
        TextButton("Restart", screen, "Restart", assets.ui.buttonSecondary, assets.ui.restart, SceneKit.Bottom, new Vector2(82, 84), new Vector2(150, 54))
            .onClick.AddListener(flow.ReplayLevel);
    }

    // "Moves 4", then the two thresholds as three and two small gold stars with their move counts.
    private GameObject BuildMoves(GameObject screen)
    {
        var row = SceneKit.Rect(engine, "Moves", screen, SceneKit.Top, new Vector2(-20, -134), new Vector2(320, 22));
        var moves = Label("Count", row, "", 16, Palette.text, SceneKit.Centre, new Vector2(-92, 0), new Vector2(110, 22), TextAnchor.MiddleRight);
        Label("Dot", row, "·", 16, Palette.textFaint, SceneKit.Centre, new Vector2(-26, 0), new Vector2(12, 22));
        for (int i = 0; i < 3; i++)
        {
            SceneKit.Picture(engine, "Three" + (i + 1), row, assets.badges.goldStar, SceneKit.Centre, new Vector2(-6 + (i * 13), 0), new Vector2(13, 13));
        }

        var three = Label("ThreeLimit", row, "", 15, Palette.textMuted, SceneKit.Centre, new Vector2(56, 0), new Vector2(50, 22), TextAnchor.MiddleLeft);
        for (int i = 0; i < 2; i++)
        {
            SceneKit.Picture(engine, "Two" + (i + 1), row, assets.badges.goldStar, SceneKit.Centre, new Vector2(96 + (i * 13), 0), new Vector2(13, 13));
        }

        var two = Label("TwoLimit", row, "", 15, Palette.textMuted, SceneKit.Centre, new Vector2(143, 0), new Vector2(50, 22), TextAnchor.MiddleLeft);
        var counter = row.AddComponent<MovesCounter>();
        counter.board = board;
        counter.moves = moves;
        counter.threeStars = three;
        counter.twoStars = two;
        return row;
    }
}
