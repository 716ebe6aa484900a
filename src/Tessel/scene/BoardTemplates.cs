using System.Numerics;
using Tessel.Assets;
using Tessel.Platform.Animation;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>The board's two templates: one node view and one empty cell frame.</summary>
public static class BoardTemplates
{
    private const float DisappearSeconds = 0.25f;

    /// <summary>
    /// A node view: a hit area the size of the tile with its button and view, the tile picture ("Icon"), and the
    /// four side pictures ("Top", "Right", "Bottom", "Left"), each the top-side picture turned into place.
    /// </summary>
    public static ObjectTemplate NodeView(GameAssets assets) => new("node", (engine, parent) =>
    {
        var root = SceneKit.Rect(engine, "node", parent, SceneKit.TopLeft, Vector2.Zero, new Vector2(NodeSprites.TileSize));
        // Clear but hit: the whole tile takes the pointer, the pictures on it do not.
        SceneKit.AddImage(root, null, Color.clear, raycast: true);
        var button = root.AddComponent<Button>();
        // The tile keeps its colours when the board is solved and its buttons stop.
        button.transition = Transition.None;

        var tile = new Vector2(NodeSprites.TileSize + (2 * NodeSprites.TileMargin));
        var icon = SceneKit.Picture(engine, "Icon", root, assets.nodes.staticTile, SceneKit.Centre, Vector2.Zero, tile);
        var side = new Vector2(NodeSprites.LinkPictureSize);
        string[] names = ["Top", "Right", "Bottom", "Left"];
        float[] turns = [0f, -90f, 180f, 90f];
        var sides = new Image?[4];
        for (int i = 0; i < 4; i++)
        {
            var image = SceneKit.Picture(engine, names[i], root, assets.nodes.links[0], SceneKit.Centre, Vector2.Zero, side);
            image.transform.localRotationZ = turns[i];
            sides[i] = image;
        }

        var view = root.AddComponent<NodeScript>();
        var links = assets.nodes.links;
        view.links0 = links[0];
        view.links1 = links[1];
        view.links2 = links[2];
        view.links3 = links[3];
        view.links4 = links[4];
        view.staticImage = assets.nodes.staticTile;
        view.rotatableImage = assets.nodes.rotatableTile;
        view.moveHorizontalImage = assets.nodes.moveHorizontalTile;
        view.moveVerticalImage = assets.nodes.moveVerticalTile;
        view.moveableImage = assets.nodes.moveableTile;
        view.moveableRotatableImage = assets.nodes.moveableRotatableTile;
        view.nodeChangedSound = assets.sounds?.moveThud;
        view.nodeRotatedSound = assets.sounds?.rotateClick;
        view.nodeRefusedSound = assets.sounds?.refusedKnock;

        // After the view, so that its drag handlers see where the view went.
        var picture = root.AddComponent<NodePicture>();
        picture.icon = icon;
        picture.sides = sides;
        picture.litColor = Palette.linkLit;
        picture.dimColor = Palette.linkDim;

        var animator = root.AddComponent<Animator>();
        animator.defaultState = animator.AddState("Idle");
        var disappear = animator.AddState("Disappear", new AnimationClip("Disappear", DisappearSeconds, static (obj, t) =>
        {
            float s = 1f - (t * t);
            obj.transform.localScale = new Vector3(s, s, 1f);
        }).AddEvent(1f, static obj => obj.GetComponent<NodeScript>()?.Destroy()));
        animator.AddAnyStateTransition("Disappear", disappear);
        return root;
    });

    /// <summary>An empty cell frame; it never takes the pointer.</summary>
    public static ObjectTemplate CellFrame(GameAssets assets) => new("empty", (engine, parent) =>
    {
        var frame = SceneKit.Rect(engine, "empty", parent, SceneKit.TopLeft, Vector2.Zero, new Vector2(NodeSprites.TileSize));
        SceneKit.AddImage(frame, assets.nodes.cellFrame);
        return frame;
    });
}
