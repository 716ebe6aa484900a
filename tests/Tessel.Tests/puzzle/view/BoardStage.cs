using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Audio;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scene;
using Tessel.Scripts;

namespace Tessel.Tests.Puzzle.View;

/// <summary>
/// A headless engine with just the board: the canvas, the menu hub (whose level moments are recorded), an audio
/// player, and the board view built by the scene's own builder at the canvas centre.
/// </summary>
internal sealed class BoardStage : IDisposable
{
    public static readonly GameAssets Assets = new();

    public static readonly AudioClip Rotated = new("Rotated", new float[441], 44100);
    public static readonly AudioClip Changed = new("Changed", new float[441], 44100);
    public static readonly AudioClip Refused = new("Refused", new float[441], 44100);

    public readonly List<(int collection, int level)> started = [];
    public readonly List<(int collection, int level, int stars)> completed = [];

    public BoardStage()
    {
        host = new HeadlessHost();
        host.Load(engine =>
        {
            var canvas = Canvas.Create(engine);
            var hub = engine.CreateObject("Hub", canvas.gameObject).AddComponent<MenuManagerScript>();
            hub.OnLevelStarted.AddListener((c, l) => started.Add((c, l)));
            hub.OnLevelCompleted.AddListener((c, l, s) => completed.Add((c, l, s)));
            var audio = engine.CreateObject("Audio", canvas.gameObject);
            audio.AddComponent<AudioSource>();
            audio.AddComponent<AudioSource>();
            audio.AddComponent<SoundsManagerScript>();
            map = BoardBuilder.Build(engine, canvas.gameObject, Assets, SceneKit.Centre, Vector2.Zero);
            map.nodeTemplate = WithSounds(map.nodeTemplate!);
        });
    }

    // The board's own template, with short silent clips so the tests can see the sounds being played.
    private static ObjectTemplate WithSounds(ObjectTemplate inner) => new("node", (engine, parent) =>
    {
        var obj = inner.Create(engine, parent);
        var view = obj.GetComponent<NodeScript>()!;
        view.nodeRotatedSound = Rotated;
        view.nodeChangedSound = Changed;
        view.nodeRefusedSound = Refused;
        return obj;
    });

    public HeadlessHost host { get; }

    public MapScript map { get; private set; } = null!;

    public GameObject nodes => map.nodesContainer!;

    public GameObject hint => map.hintNodesContainer!;

    /// <summary>Hands the board a level and lays it out, as the level list does, then runs one frame.</summary>
    public void Play(Map level)
    {
        map.level = level;
        map.LoadLevel();
        host.Step();
    }

    /// <summary>Hands the board a level as a play with some moves already made, then runs one frame.</summary>
    public void Resume(Map level, int moves)
    {
        map.ResumeLevel(level, moves);
        host.Step();
    }

    /// <summary>The centre of a cell on the canvas.</summary>
    public Vector2 Cell(int column, int row)
    {
        var corner = nodes.transform.worldBounds;
        return new Vector2(corner.xMin + 35 + (60 * column), corner.yMax - 35 - (60 * row));
    }

    public NodeScript View(int column, int row) =>
        nodes.Find($"node ({column},{row})")?.GetComponent<NodeScript>()
        ?? throw new InvalidOperationException($"No node view at ({column},{row})");

    /// <summary>Where a view stands, in cells from the container's top-left cell (fractions between cells).</summary>
    public static Vector2 CellOf(NodeScript view)
    {
        var p = view.transform.anchoredPosition;
        return new Vector2((p.X - 35) / 60, (-p.Y - 35) / 60);
    }

    public void Tap(int column, int row) => host.Tap(Cell(column, row));

    /// <summary>A drag by a movement in canvas units in steps of one frame each (powers of two keep the sums exact).</summary>
    public void Drag(int column, int row, Vector2 by, int steps = 8)
    {
        var from = Cell(column, row);
        host.Drag(from, from + by, steps);
    }

    /// <summary>The interactable buttons of the board's node views and of the hint's.</summary>
    public (int board, int hint) ButtonsInteractable() => (Interactable(nodes), Interactable(hint));

    private static int Interactable(GameObject container)
    {
        int count = 0;
        foreach (var b in container.GetComponentsInChildren<Button>(true)) if (b.interactable) count++;
        return count;
    }

    public void Dispose() => host.Dispose();
}
