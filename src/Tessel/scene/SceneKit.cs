using System.Numerics;
using Tessel.Platform;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>
/// Small builders for the scene's objects, so the screens read as a list of what is on them. Positions are in
/// canvas units, y up; an anchor is a point of the parent (0,0 lower left, 1,1 upper right).
/// </summary>
public static class SceneKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>An empty object placed at an anchor of its parent with a fixed size, pivot in its centre.</summary>
    public static GameObject Rect(Engine engine, string name, GameObject? parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = engine.CreateObject(name, parent);
        obj.transform.Place(anchor, position, size, pivot ?? Centre);
        return obj;
    }

    /// <summary>An empty object covering its parent, inset by margins.</summary>
    public static GameObject Fill(Engine engine, string name, GameObject parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var obj = engine.CreateObject(name, parent);
        obj.transform.Stretch(left, bottom, right, top);
        return obj;
    }

    public static Image AddImage(GameObject obj, Sprite? sprite, Color? color = null, bool sliced = false, bool raycast = false)
    {
        var image = obj.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color ?? Color.white;
        image.type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.raycastTarget = raycast;
        return image;
    }

    public static Image Picture(Engine engine, string name, GameObject parent, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var obj = Rect(engine, name, parent, anchor, position, size);
        return AddImage(obj, sprite, color);
    }

    public static Text Label(Engine engine, string name, GameObject parent, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var obj = Rect(engine, name, parent, anchor, position, size);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.bold = bold;
        label.wrap = false;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button: a sliced picture that takes the pointer, with a gentle colour tint when pressed.</summary>
    public static Button Button(Engine engine, string name, GameObject parent, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Rect(engine, name, parent, anchor, position, size);
        var image = AddImage(obj, sprite, sliced: sprite.hasBorder, raycast: true);
        var button = obj.AddComponent<Button>();
        button.targetGraphic = image;
        button.transition = Transition.ColorTint;
        button.colors = DefaultTheme.buttonColors;
        // A desktop pointer sees a button answer on hover, and a press push it in.
        button.highlightedScale = DefaultTheme.HoverScale;
        button.pressedScale = DefaultTheme.PressedScale;
        return button;
    }
}
