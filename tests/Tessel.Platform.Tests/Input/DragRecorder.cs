using System.Numerics;
using Tessel.Platform.Input;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Tests.Input;

/// <summary>Keeps every drag event it receives, with its movement.</summary>
internal sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<(string kind, Vector2 delta, Vector2 position)> events = [];

    public int begins => events.Count(e => e.kind == "begin");
    public int ends => events.Count(e => e.kind == "end");

    /// <summary>The steps' movements plus the end's, which together follow the pointer.</summary>
    public Vector2 moved => events.Where(e => e.kind != "begin").Aggregate(Vector2.Zero, (s, e) => s + e.delta);

    public void OnBeginDrag(PointerEventData eventData) => events.Add(("begin", eventData.delta, eventData.position));

    public void OnDrag(PointerEventData eventData) => events.Add(("step", eventData.delta, eventData.position));

    public void OnEndDrag(PointerEventData eventData) => events.Add(("end", eventData.delta, eventData.position));
}
