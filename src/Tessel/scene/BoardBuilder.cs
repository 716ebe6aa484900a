using System.Numerics;
using Tessel.Assets;
using Tessel.Platform;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// Builds the board view: a panel, the board container and the hint container over it. Both containers are
/// 310 units square with their pivot on the middle cell's centre, where the drop rule counts cells from.
/// </summary>
public static class BoardBuilder
{
    /// <summary>The containers' side: five 50-unit cells 60 units apart plus 10 units of rim on each side.</summary>
    public const float BoardSide = 310;

    /// <summary>The panel reaches this far past the containers.</summary>
    public const float PanelPadding = 6;

    /// <summary>Builds the board under a parent, centred at a position from the parent's anchor.</summary>
    public static MapScript Build(Engine engine, GameObject parent, GameAssets assets, Vector2 anchor, Vector2 position, Text? title = null)
    {
        var side = new Vector2(BoardSide);
        var board = SceneKit.Rect(engine, "Board", parent, anchor, position, side);
        var panel = SceneKit.Rect(engine, "Panel", board, SceneKit.Centre, Vector2.Zero, side + new Vector2(2 * PanelPadding));
        SceneKit.AddImage(panel, assets.ui.boardPanel, sliced: true);

        var nodes = SceneKit.Rect(engine, "Nodes", board, SceneKit.Centre, Vector2.Zero, side);
        var hint = SceneKit.Rect(engine, "Hint", board, SceneKit.Centre, Vector2.Zero, side);
        // The solution is only looked at: it takes no taps or drags.
        var group = hint.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        hint.SetActive(false);

        // Over the board, under nothing that takes the pointer: lights the board up for a moment when it is solved.
        var glowPanel = SceneKit.Rect(engine, "Glow", board, SceneKit.Centre, Vector2.Zero, side + new Vector2(2 * PanelPadding));
        var glowImage = SceneKit.AddImage(glowPanel, assets.nodes.glow);
        glowImage.raycastTarget = false;
        var glow = board.AddComponent<BoardGlow>();
        glow.image = glowImage;
        glow.color = Palette.linkLit;

        var map = board.AddComponent<MapScript>();
        map.nodeTemplate = BoardTemplates.NodeView(assets);
        map.emptyNodeTemplate = BoardTemplates.CellFrame(assets);
        map.nodesContainer = nodes;
        map.hintNodesContainer = hint;
        map.levelTitleText = title;
        return map;
    }
}
