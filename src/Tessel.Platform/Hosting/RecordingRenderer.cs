using System.Numerics;
using System.Text;
using Tessel.Platform.Graphics;

namespace Tessel.Platform.Hosting;

/// <summary>
/// A renderer that draws nothing and keeps the frame as a display list, so tests can ask what a player would see.
/// The list is rebuilt by every frame and reuses its storage.
/// </summary>
public sealed class RecordingRenderer(ITextMeasurer? measurer = null) : IRenderer
{
    private readonly List<DrawRecord> _items = [];
    private readonly List<RectF> _clips = [];
    private RectF _canvasRect;

    public CanvasViewport viewport { get; private set; }

    public Color background { get; private set; }

    /// <summary>Frames recorded so far.</summary>
    public int frames { get; private set; }

    /// <summary>Every draw of the last frame, in drawing order.</summary>
    public IReadOnlyList<DrawRecord> items => _items;

    /// <summary>Clips pushed and not popped (zero after a balanced frame).</summary>
    public int clipDepth => _clips.Count;

    public void BeginFrame(in CanvasViewport viewport, Color background)
    {
        this.viewport = viewport;
        this.background = background;
        _canvasRect = new RectF(0, 0, viewport.canvasSize.X, viewport.canvasSize.Y);
        _items.Clear();
        _clips.Clear();
    }

    public void DrawImage(in ImageDraw image) => _items.Add(Record(DrawKind.Image, image.transform, image.rect, image.color, image.source) with
    {
        sprite = image.sprite,
        sliced = image.sliced,
    });

    public void DrawText(in TextDraw text) => _items.Add(Record(DrawKind.Text, text.transform, text.rect, text.color, text.source) with
    {
        text = text.text,
        fontSize = text.fontSize,
        alignment = text.alignment,
        bold = text.bold,
        wrap = text.wrap,
    });

    private DrawRecord Record(DrawKind kind, Matrix3x2 m, RectF local, Color color, object? source)
    {
        var a = Vector2.Transform(local.min, m);
        var b = Vector2.Transform(new Vector2(local.xMax, local.yMin), m);
        var c = Vector2.Transform(local.max, m);
        var d = Vector2.Transform(new Vector2(local.xMin, local.yMax), m);
        var bounds = RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        RectF? clip = _clips.Count > 0 ? _clips[^1] : null;
        var visible = bounds.Intersect(_canvasRect);
        if (clip is { } k) visible = visible.Intersect(k);
        return new DrawRecord
        {
            kind = kind,
            order = _items.Count,
            source = source,
            color = color,
            bounds = bounds,
            clip = clip,
            visibleBounds = visible,
            transform = m,
            localRect = local,
        };
    }

    public void PushClip(RectF canvasRect) => _clips.Add(_clips.Count > 0 ? _clips[^1].Intersect(canvasRect) : canvasRect);

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clips.RemoveAt(_clips.Count - 1);
    }

    public void EndFrame()
    {
        if (_clips.Count != 0) throw new InvalidOperationException($"{_clips.Count} clip(s) still pushed at the end of the frame");
        frames++;
    }

    /// <summary>
    /// The measurer's size of the text; without one, a plain estimate: 0.55 em per character (0.6 bold), lines
    /// 1.2 em apart, greedy word wrap at a width.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize, float? wrapWidth = null, bool bold = false) =>
        measurer?.MeasureText(text, fontSize, wrapWidth, bold) ?? EstimateText(text, fontSize, wrapWidth, bold);

    /// <summary>The estimate <see cref="MeasureText"/> gives, for other headless code.</summary>
    public static Vector2 EstimateText(string text, float fontSize, float? wrapWidth, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize * 1.2f);
        float advance = fontSize * (bold ? 0.6f : 0.55f);
        int perLine = wrapWidth is { } w && w > 0 ? Math.Max(1, (int)(w / advance)) : int.MaxValue;
        int lines = 1, column = 0, widest = 0, wordStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            bool end = i == text.Length;
            char ch = end ? ' ' : text[i];
            if (ch == '\n') { widest = Math.Max(widest, column); lines++; column = 0; wordStart = i + 1; continue; }
            if (ch != ' ' && !end) continue;
            int word = i - wordStart;
            int needed = column == 0 ? word : column + 1 + word;
            if (needed > perLine && column > 0) { widest = Math.Max(widest, column); lines++; column = word; }
            else column = needed;
            wordStart = i + 1;
        }
        widest = Math.Max(widest, Math.Min(column, perLine));
        return new Vector2(widest * advance, lines * fontSize * 1.2f);
    }

    // ---- queries -----------------------------------------------------------------------------------------

    public IEnumerable<DrawRecord> images => _items.Where(static i => i.kind == DrawKind.Image);

    public IEnumerable<DrawRecord> texts => _items.Where(static i => i.kind == DrawKind.Text);

    /// <summary>The texts a player can see, in drawing order.</summary>
    public List<string> visibleTexts => _items.Where(static i => i.kind == DrawKind.Text && i.isVisible).Select(static i => i.text!).ToList();

    /// <summary>Whether a text exactly like this one is visible.</summary>
    public bool IsTextVisible(string text) => _items.Any(i => i.kind == DrawKind.Text && i.isVisible && i.text == text);

    /// <summary>Whether some visible text contains the fragment.</summary>
    public bool IsTextVisibleContaining(string fragment) =>
        _items.Any(i => i.kind == DrawKind.Text && i.isVisible && i.text!.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The last-drawn record of a text (visible or not), or null.</summary>
    public DrawRecord? FindText(string text) => Last(i => i.kind == DrawKind.Text && i.text == text);

    /// <summary>The last-drawn image with a sprite of this name, or null.</summary>
    public DrawRecord? FindImage(string spriteName) => Last(i => i.kind == DrawKind.Image && i.spriteName == spriteName);

    /// <summary>Every visible image with a sprite of this name.</summary>
    public List<DrawRecord> VisibleImages(string spriteName) =>
        _items.Where(i => i.kind == DrawKind.Image && i.isVisible && i.spriteName == spriteName).ToList();

    /// <summary>The front-most visible image with a sprite of this name covering a canvas point, or null.</summary>
    public DrawRecord? ImageAt(string spriteName, Vector2 canvasPoint) =>
        Last(i => i.kind == DrawKind.Image && i.isVisible && i.spriteName == spriteName && i.visibleBounds.Contains(canvasPoint));

    /// <summary>The front-most visible draw covering a canvas point, or null.</summary>
    public DrawRecord? TopmostAt(Vector2 canvasPoint) => Last(i => i.isVisible && i.visibleBounds.Contains(canvasPoint));

    /// <summary>What a graphic drew this frame, or null when it drew nothing.</summary>
    public DrawRecord? Of(object source) => Last(i => ReferenceEquals(i.source, source));

    private DrawRecord? Last(Func<DrawRecord, bool> match)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (match(_items[i])) return _items[i];
        return null;
    }

    /// <summary>The whole display list, one draw per line, for failure messages.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (var i in _items) sb.Append(i.order).Append(": ").Append(i.ToString()).AppendLine();
        return sb.ToString();
    }
}
