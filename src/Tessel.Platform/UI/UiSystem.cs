using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// The engine's UI machinery: finds the canvases, walks them to draw and to hit test, advances colour fades, keeps
/// layout groups and scrolling views up to date. Per-frame work reuses its buffers and allocates nothing.
/// </summary>
internal sealed class UiSystem(Engine engine)
{
    private const int MaxLayoutPasses = 8;

    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _fading = [];
    private readonly List<LayoutGroup> _layouts = [];
    private readonly List<ContentSizeFitter> _fitters = [];
    private readonly List<ScrollRect> _scrollRects = [];
    private bool _inLayout;

    public Color backgroundColor { get; set; } = Color.black;

    /// <summary>Scratch list for walks that collect controls (after an opacity group's change).</summary>
    internal List<Selectable> selectableBuffer { get; } = [];

    // ---- registration ------------------------------------------------------------------------------------

    public void StartFade(Graphic g)
    {
        g.isFading = true;
        _fading.Add(g);
    }

    public void StopFade(Graphic g)
    {
        g.isFading = false;
        _fading.Remove(g);
    }

    public void Register(LayoutGroup g) { if (!_layouts.Contains(g)) _layouts.Add(g); }
    public void Unregister(LayoutGroup g) => _layouts.Remove(g);
    public void Register(ContentSizeFitter f) { if (!_fitters.Contains(f)) _fitters.Add(f); }
    public void Unregister(ContentSizeFitter f) => _fitters.Remove(f);
    public void Register(ScrollRect s) { if (!_scrollRects.Contains(s)) _scrollRects.Add(s); }
    public void Unregister(ScrollRect s) => _scrollRects.Remove(s);

    // ---- per frame ---------------------------------------------------------------------------------------

    /// <summary>After every LateUpdate: fades advance in real time, layouts settle, scrolling views stay in bounds.</summary>
    public void LateUpdate()
    {
        float scaled = engine.time.deltaTime, unscaled = engine.time.unscaledDeltaTime;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (g.StepFade(scaled, unscaled)) continue;
            g.isFading = false;
            _fading[i] = _fading[^1];
            _fading.RemoveAt(_fading.Count - 1);
        }
        UpdateLayouts();
        for (int i = 0; i < _scrollRects.Count; i++) _scrollRects[i].KeepInBounds();
        engine.focus.LateUpdate();
    }

    /// <summary>Arranges the layout groups that changed, deepest first, then sizes their fitters, until settled.</summary>
    public void UpdateLayouts()
    {
        if (_inLayout || (_layouts.Count == 0 && _fitters.Count == 0)) return;
        _inLayout = true;
        try
        {
            foreach (var g in _layouts) g.depth = Depth(g.gameObject);
            // Insertion sort: stable, no allocation, and the list is nearly always in order already.
            for (int i = 1; i < _layouts.Count; i++)
            {
                var g = _layouts[i];
                int j = i - 1;
                while (j >= 0 && _layouts[j].depth < g.depth) { _layouts[j + 1] = _layouts[j]; j--; }
                _layouts[j + 1] = g;
            }
            for (int pass = 0; pass < MaxLayoutPasses; pass++)
            {
                bool changed = false;
                for (int i = 0; i < _layouts.Count; i++)
                {
                    var g = _layouts[i];
                    if (!g.isActiveAndEnabled) continue;
                    try { changed |= g.Refresh(); }
                    catch (Exception e) { engine.log.Error($"{g}: layout failed: {e}"); }
                }
                for (int i = 0; i < _fitters.Count; i++)
                    if (_fitters[i].isActiveAndEnabled) changed |= _fitters[i].Refresh();
                if (!changed) break;
            }
        }
        finally { _inLayout = false; }
    }

    private static int Depth(GameObject o)
    {
        int d = 0;
        for (var p = o.parent; p is not null; p = p.parent) d++;
        return d;
    }

    /// <summary>The live, active canvases at the top of the scene in drawing order.</summary>
    private List<Canvas> GatherCanvases()
    {
        _canvases.Clear();
        foreach (var root in engine.rootList)
        {
            if (!root.isAlive || !root.activeInHierarchy) continue;
            foreach (var c in root.componentList)
                if (c is Canvas canvas && canvas.isActiveAndEnabled) { _canvases.Add(canvas); break; }
        }
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        return _canvases;
    }

    // ---- drawing -----------------------------------------------------------------------------------------

    public void Render(IRenderer renderer, in CanvasViewport viewport)
    {
        UpdateLayouts();
        renderer.BeginFrame(viewport, backgroundColor);
        foreach (var canvas in GatherCanvases()) Draw(canvas.gameObject, 1f, renderer);
        engine.focus.Draw(renderer);
        renderer.EndFrame();
    }

    private static readonly RectF Unclipped = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    private static void Draw(GameObject obj, float alpha, IRenderer renderer) => Draw(obj, alpha, renderer, Unclipped, clipped: false);

    /// <param name="clip">The clip in force (canvas units), when <paramref name="clipped"/>; graphics wholly outside it are not drawn.</param>
    private static void Draw(GameObject obj, float alpha, IRenderer renderer, RectF clip, bool clipped)
    {
        Graphic? graphic = null;
        bool clips = false;
        foreach (var c in obj.componentList)
        {
            if (!c.isActiveAndEnabled) continue;
            switch (c)
            {
                case Graphic g when graphic is null: graphic = g; break;
                case CanvasGroup group: alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha; break;
                case RectMask: clips = true; break;
            }
        }
        // Opacity only multiplies downwards, so a transparent group hides its whole subtree.
        if (alpha <= 0f) return;
        // Inside a clip (a scrolling list) what lies wholly outside it would draw nothing: skip its draw call. Its
        // children are still visited, since a child may reach outside its parent's rectangle.
        if (graphic is not null && (!clipped || Overlaps(obj.transform.worldBounds, clip))) graphic.Draw(renderer, alpha);
        if (clips)
        {
            var bounds = obj.transform.worldBounds;
            renderer.PushClip(bounds);
            clip = clipped ? clip.Intersect(bounds) : bounds;
            clipped = true;
        }
        foreach (var child in obj.childList)
            if (child.isAlive && child.activeSelf) Draw(child, alpha, renderer, clip, clipped);
        if (clips) renderer.PopClip();
    }

    private static bool Overlaps(in RectF a, in RectF b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    // ---- hit testing -------------------------------------------------------------------------------------

    /// <summary>The front-most graphic that takes the pointer at a canvas point, or null.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        UpdateLayouts();
        var canvases = GatherCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = Hit(canvases[i].gameObject, point, blocked: false);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? Hit(GameObject obj, Vector2 point, bool blocked)
    {
        Graphic? graphic = null;
        foreach (var c in obj.componentList)
        {
            if (!c.isActiveAndEnabled) continue;
            switch (c)
            {
                case Graphic g when graphic is null: graphic = g; break;
                case CanvasGroup group: blocked = group.ignoreParentGroups ? !group.blocksRaycasts : blocked || !group.blocksRaycasts; break;
                case RectMask when !obj.transform.worldBounds.Contains(point): return null;
            }
        }
        // Children draw over their parent, and later siblings over earlier ones: test them first, last first.
        var children = obj.childList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.isAlive || !child.activeSelf) continue;
            var hit = Hit(child, point, blocked);
            if (hit is not null) return hit;
        }
        if (graphic is not null && !blocked && graphic.raycastTarget && graphic.Raycast(point)) return graphic;
        return null;
    }
}
