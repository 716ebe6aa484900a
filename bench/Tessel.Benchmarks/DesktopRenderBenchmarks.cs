using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tessel.Desktop.Hosting;
using Tessel.Desktop.Rendering;
using Tessel.Desktop.Showcase;
using Tessel.Platform;
using Tessel.Platform.Graphics;
using Tessel.Platform.Logging;
using Tessel.Platform.Typography;

namespace Tessel.Benchmarks;

/// <summary>
/// One frame of the showcase drawn by the Raylib renderer in a real window (needs a display: run under xvfb-run).
/// <see cref="Render"/> is the renderer's own work: the canvas walk, sprite and glyph lookups and the draw calls
/// handed to Raylib, into an off-screen target; <see cref="Frame"/> adds showing the frame (the buffer swap and
/// event polling), which depends on the display more than on this code.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DesktopRenderBenchmarks
{
    private Engine _engine = null!;
    private RaylibRenderer _renderer = null!;
    private CanvasViewport _viewport;
    private RenderTexture2D _target;

    [Params(450, 900)]
    public int width;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayCheck.HasDisplay()) throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        int height = width * 16 / 9;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Tessel benchmark");
        Raylib.SetTargetFPS(0);
        var log = new Log();
        _engine = new Engine(new EngineServices { log = log });
        _engine.LoadScene(ShowcaseScene.Build);
        _renderer = new RaylibRenderer(FontLocator.Locate(), log);
        _viewport = CanvasViewport.Fit(CanvasViewport.ReferenceSize, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        _target = Raylib.LoadRenderTexture(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Settle: sprites painted, atlases rasterised, layouts made.
        for (int i = 0; i < 120; i++)
        {
            _engine.Step(1 / 60f);
            Frame();
        }
    }

    [Benchmark]
    public void Render()
    {
        Raylib.BeginTextureMode(_target);
        _engine.Render(_renderer, _viewport);
        Raylib.EndTextureMode();
    }

    [Benchmark]
    public void Frame()
    {
        Raylib.BeginDrawing();
        _engine.Render(_renderer, _viewport);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadRenderTexture(_target);
        _renderer.Dispose();
        _engine.Dispose();
        Raylib.CloseWindow();
    }
}
