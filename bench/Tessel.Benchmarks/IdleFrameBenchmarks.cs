using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.Platform;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Benchmarks;

/// <summary>
/// One idle frame (nothing pressed, nothing animating) of a scene the size of a level screen: 500 objects, of which
/// 300 are UI elements under a canvas (images, labels, buttons, in a grid and a vertical list) and 200 are plain
/// objects whose components have per-frame moments that do nothing. Goal: at most 20 µs and 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class IdleFrameBenchmarks
{
    private Engine _engine = null!;

    private sealed class IdleBehaviour : Component
    {
        public int frames;
        protected override void Update() => frames++;
    }

    private sealed class IdleLate : Component
    {
        protected override void LateUpdate() { }

        protected override void FixedUpdate() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        var sprite = new Sprite("cell", new Vector2(50, 50), static _ => { }, Vector4.Zero);
        _engine.Build(() =>
        {
            var canvas = Canvas.Create(_engine).gameObject; // UI element 1
            int ui = 1;

            var board = _engine.CreateObject("Board", canvas);
            board.transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            var grid = board.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(50, 50);
            grid.spacing = new Vector2(10, 10);
            ui++;
            for (int i = 0; i < 25; i++, ui += 2)
            {
                var cell = _engine.CreateObject($"node ({i % 5},{i / 5})", board);
                cell.AddComponent<Image>().sprite = sprite;
                cell.AddComponent<Button>();
                var icon = _engine.CreateObject("Icon", cell);
                icon.AddComponent<Image>().sprite = sprite;
            }

            var list = _engine.CreateObject("List", canvas);
            list.transform.Stretch(10, 10, 10, 340);
            list.AddComponent<VerticalLayoutGroup>().spacing = 4;
            ui++;
            while (ui < 300)
            {
                var row = _engine.CreateObject($"Row {ui}", list);
                row.transform.sizeDelta = new Vector2(300, 30);
                row.AddComponent<Image>();
                ui++;
                if (ui < 300)
                {
                    var label = _engine.CreateObject("Label", row);
                    label.transform.Stretch();
                    label.AddComponent<Text>().text = "Level " + ui;
                    ui++;
                }
            }

            for (int i = 0; i < 200; i++)
            {
                var obj = _engine.CreateObject($"Logic {i}");
                if (i % 2 == 0) obj.AddComponent<IdleBehaviour>();
                else obj.AddComponent<IdleLate>();
            }
        });
        // Let Start, the first layout pass and the allocations of the first frames happen before measuring.
        for (int i = 0; i < 120; i++) _engine.Step(1f / 60f);
        int objects = Count(_engine.roots);
        if (objects != 500) throw new InvalidOperationException($"the scene has {objects} objects, not 500");
    }

    private static int Count(IReadOnlyList<GameObject> objects)
    {
        int n = 0;
        foreach (var o in objects) n += 1 + Count(o.children);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void IdleFrame() => _engine.Step(1f / 60f);
}
