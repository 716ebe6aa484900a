using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Input;
using Tessel.Scene;
using Tessel.Scripts;

namespace Tessel.Benchmarks;

/// <summary>
/// The game screen of Hard level 81 (20 nodes of every type, 25 cell frames, the title, the move count and the
/// buttons): an idle frame, with and without the render walk, and one drag step of a node view.
/// Goals: an idle frame at most 50 µs and 0 bytes; a drag step at most 20 µs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BoardBenchmarks
{
    private HeadlessHost _host = null!;
    private NullRenderer _renderer = null!;
    private NodeScript _dragged = null!;
    private PointerEventData _right = null!, _left = null!;
    private bool _flip;

    private sealed class NullRenderer : IRenderer
    {
        public int draws;
        public void BeginFrame(in CanvasViewport viewport, Color background) => draws = 0;
        public void DrawImage(in ImageDraw image) => draws++;
        public void DrawText(in TextDraw text) => draws++;
        public void PushClip(RectF canvasRect) { }
        public void PopClip() { }
        public void EndFrame() { }
        public Vector2 MeasureText(string text, float fontSize, float? wrapWidth = null, bool bold = false) => new(text.Length * fontSize * 0.5f, fontSize);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameScene scene = null!;
        _host.Load(engine => scene = GameScene.Build(engine, new GameAssets()));
        _host.Step();
        StartScreenScript.Open(scene, new StartScreen(StartScreenKind.Game, 2, 80));
        _host.RunFor(1f);
        if (scene.board.level.nodesList.Count != 20) throw new InvalidOperationException("Hard level 81 should have 20 nodes");
        _renderer = new NullRenderer();

        // A node that moves both ways, dragged back and forth by a few units inside its cell.
        foreach (var view in scene.board.nodesContainer!.GetComponentsInChildren<NodeScript>())
        {
            if (view.node.nodeType == NodeType.Moveable) { _dragged = view; break; }
        }

        _right = Event(new Vector2(3, 2));
        _left = Event(new Vector2(-3, -2));

        // A real press on another moving node, already past the drag threshold, for the drag frames.
        NodeScript? held = null;
        foreach (var view in scene.board.nodesContainer!.GetComponentsInChildren<NodeScript>())
        {
            if ((view.node.nodeType & NodeType.Moveable) == NodeType.Moveable && view != _dragged) { held = view; break; }
        }

        _pressedAt = held!.transform.worldBounds.center;
        _host.engine.pointer.Press(_pressedAt);
        _host.Step();
        _host.engine.pointer.Move(_pressedAt + new Vector2(12, 12));
        _host.Step();
        _dragged.OnBeginDrag(_right);
    }

    private Vector2 _pressedAt;

    // The pointer sets deltas itself; here the two events are made once, outside the measured calls.
    private static PointerEventData Event(Vector2 delta)
    {
        var data = new PointerEventData();
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.delta), BindingFlags.Public | BindingFlags.Instance)!
            .SetValue(data, delta);
        return data;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void IdleFrame() => _host.engine.Step(1f / 60f);

    [Benchmark]
    public int IdleFrameWithRenderWalk()
    {
        _host.engine.Step(1f / 60f);
        _host.engine.Render(_renderer, _host.viewport);
        return _renderer.draws;
    }

    /// <summary>A whole frame in which the pointer drags a node one step: input, the handler, and the frame.</summary>
    [Benchmark]
    public void DragFrame()
    {
        _flip = !_flip;
        _host.engine.pointer.Move(_pressedAt + (_flip ? new Vector2(24, 12) : new Vector2(12, 24)));
        _host.engine.Step(1f / 60f);
    }

    /// <summary>The node view's handling of one drag step alone.</summary>
    [Benchmark]
    public void DragStep()
    {
        _flip = !_flip;
        _dragged.OnDrag(_flip ? _right : _left);
    }
}
