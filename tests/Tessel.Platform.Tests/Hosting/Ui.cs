using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.Hosting;

/// <summary>Short ways to build UI objects in tests, in canvas units measured from the parent's top-left corner.</summary>
internal static class Ui
{
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>An object whose centre is at (x, y) from the parent's top-left (y negative downwards).</summary>
    public static GameObject Rect(Engine engine, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = engine.CreateObject(name, parent);
        o.transform.Place(TopLeft, new Vector2(x, y), new Vector2(w, h), Centre);
        return o;
    }

    public static Image Box(Engine engine, GameObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var img = Rect(engine, parent, name, x, y, w, h).AddComponent<Image>();
        img.color = color ?? Color.white;
        return img;
    }

    public static Button Button(Engine engine, GameObject parent, string name, float x, float y, float w = 100, float h = 40)
    {
        var img = Box(engine, parent, name, x, y, w, h);
        return img.gameObject.AddComponent<Button>();
    }

    public static Text Label(Engine engine, GameObject parent, string name, string text, float x, float y, float w = 100, float h = 30)
    {
        var t = Rect(engine, parent, name, x, y, w, h).AddComponent<Text>();
        t.text = text;
        return t;
    }
}
