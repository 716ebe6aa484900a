using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// The root of a UI tree. Its rectangle is the engine's canvas size: at least the reference rectangle (360 × 640
/// units), longer on the side where the window has room, scaled uniformly into the window. Several canvases draw in the order of <see cref="sortingOrder"/>, then scene order.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;

    public static Vector2 ReferenceSize => CanvasViewport.ReferenceSize;

    /// <summary>Builds a top-level object "Canvas" (or another name) of the engine's canvas size with a canvas on it.</summary>
    public static Canvas Create(Engine engine, string name = "Canvas")
    {
        ArgumentNullException.ThrowIfNull(engine);
        var obj = engine.CreateObject(name);
        obj.transform.pivot = new Vector2(0.5f, 0.5f);
        obj.transform.anchoredPosition = Vector2.Zero;
        obj.transform.sizeDelta = engine.canvasSize;
        return obj.AddComponent<Canvas>();
    }

    /// <summary>The canvas's size in units.</summary>
    public Vector2 size => transform.rect.size;

    /// <summary>Higher draws later (over lower ones) and is hit first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }
}
