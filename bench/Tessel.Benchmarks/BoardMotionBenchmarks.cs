using BenchmarkDotNet.Attributes;
using Tessel.Platform.Hosting;
using Tessel.Scene;
using Tessel.Scripts;

namespace Tessel.Benchmarks;

/// <summary>
/// The game screen of Hard level 81 with nothing pressed: an idle frame, and a frame in which a node's turn is
/// playing (its tween and the quarter turn of its four side pictures). The turn is made once in the set-up and
/// stretched so that it is still playing in every measured frame; each frame does what a frame of a 0.12 s turn does.
/// Goals: the idle frame 0 bytes; the turning frame at most 1.5 times the idle frame of the board before node
/// pictures moved, and 0 bytes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BoardMotionBenchmarks
{
    private HeadlessHost _host = null!;

    // Each benchmark runs in a process of its own, so each opens its own scene (the game's single instances are
    // per process).
    private GameScene Open()
    {
        _host = new HeadlessHost();
        GameScene built = null!;
        _host.Load(engine => built = GameScene.Build(engine, new GameAssets()));
        _host.Step();
        StartScreenScript.Open(built, new StartScreen(StartScreenKind.Game, 2, 80));
        _host.RunFor(1f);
        if (built.board.level.nodesList.Count != 20) throw new InvalidOperationException("Hard level 81 should have 20 nodes");
        return built;
    }

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => Open();

    [GlobalSetup(Target = nameof(TurnAnimatingFrame))]
    public void SetupTurning()
    {
        GameScene scene = Open();
        foreach (var view in scene.board.nodesContainer!.GetComponentsInChildren<NodeScript>())
        {
            if (!NodeKinds.Turns(view.node.nodeType)) continue;
            var picture = view.GetComponent<NodePicture>()!;
            picture.turnSeconds = 1e6f;
            view.HandleClick();
            _host.Step();
            if (!picture.isMoving) throw new InvalidOperationException("the turn should be playing");
            return;
        }

        throw new InvalidOperationException("Hard level 81 should have a turning node");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _host.engine.Step(1f / 60f);

    [Benchmark]
    public void TurnAnimatingFrame() => _host.engine.Step(1f / 60f);
}
