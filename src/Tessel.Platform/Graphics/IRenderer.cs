namespace Tessel.Platform.Graphics;

/// <summary>
/// Draws one frame of the canvas. The engine walks the canvas tree in sibling order and calls these in drawing
/// order; clip rectangles nest (the renderer keeps its own stack and draws inside their intersection).
/// </summary>
public interface IRenderer : ITextMeasurer
{
    void BeginFrame(in CanvasViewport viewport, Color background);

    void DrawImage(in ImageDraw image);

    void DrawText(in TextDraw text);

    /// <summary>Restricts later draws to a rectangle in canvas units, intersected with the current clip.</summary>
    void PushClip(RectF canvasRect);

    void PopClip();

    void EndFrame();
}
