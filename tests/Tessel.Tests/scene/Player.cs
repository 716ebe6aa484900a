using System.Numerics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Scene;
using Tessel.Scripts;
using Tessel.Tests.Puzzle.View;

namespace Tessel.Tests.Scene;

/// <summary>
/// Plays the real scene in a headless engine the way a person would: it looks at what is drawn and taps and drags
/// at canvas positions. Preferences live in a fresh data folder, as on a first start.
/// </summary>
internal sealed class Player : IDisposable
{
    private readonly bool _keepData;

    /// <param name="keepData">Leave the data folder behind on dispose, to read what the game stored.</param>
    /// <param name="dataFolder">Start again on the folder of an earlier game instead of a fresh one.</param>
    public Player(bool keepData = false, string? dataFolder = null)
    {
        _keepData = keepData;
        this.dataFolder = dataFolder ?? Directory.CreateTempSubdirectory("tessel-play-").FullName;
        host = new HeadlessHost(dataFolder: this.dataFolder);
        host.Load(engine => scene = GameScene.Build(engine, BoardStage.Assets));
        host.RunFor(0.1f);
    }

    /// <summary>A fresh game on Hard level 81, reached as a player would: unlock all, Play, Hard, scroll, 81.</summary>
    public static Player OnHard81()
    {
        var player = new Player();
        player.TapObject("Canvas/Menu/SettingsButton");
        player.TapText("Unlock all levels");
        player.TapText("Open all");
        player.TapObject("Canvas/Settings/Panel/Close");
        player.TapText("Play");
        player.TapText("Hard");
        PlayThroughTests.ScrollUntilVisible(player, "81");
        player.TapText("81");
        return player;
    }

    public string dataFolder { get; }

    private int _planned;

    public HeadlessHost host { get; }

    public GameScene scene { get; private set; } = null!;

    public MapScript board => scene.board;

    public RecordingRenderer Look() => host.Render();

    public bool Sees(string text) => Look().IsTextVisible(text);

    /// <summary>Taps the middle of a visible text, as a finger on the word would.</summary>
    public void TapText(string text)
    {
        var drawn = Look().texts.LastOrDefault(t => t.isVisible && t.text == text);
        if (drawn.text is null) throw new InvalidOperationException($"\"{text}\" is not on the screen; it shows: {string.Join(" | ", Look().visibleTexts)}");
        host.Tap(drawn.visibleBounds.center);
        host.RunFor(0.05f);
    }

    /// <summary>Taps an object found by its path (for controls drawn only as icons).</summary>
    public void TapObject(string path)
    {
        host.Tap(HeadlessHost.CenterOf(host.Find(path)));
        host.RunFor(0.05f);
    }

    /// <summary>The canvas position of a cell's centre on the board.</summary>
    public Vector2 Cell(int column, int row)
    {
        var nodes = board.nodesContainer!.transform.worldBounds;
        return new Vector2(nodes.xMin + 35 + (60 * column), nodes.yMax - 35 - (60 * row));
    }

    public void TapCell(int column, int row) => host.Tap(Cell(column, row));

    public void DragCell(int fromColumn, int fromRow, int toColumn, int toRow) =>
        host.Drag(Cell(fromColumn, fromRow), Cell(toColumn, toRow), 8);

    /// <summary>
    /// Solves the level on the board with taps and drags planned from its prepared map and solution; with a number
    /// of steps, makes only the first steps of that plan, or the rest of it after an earlier call.
    /// </summary>
    public void SolveByHand(int steps = int.MaxValue)
    {
        var prepared = scene.levelList.levels[scene.levelList.currentLevel];
        var plan = Plan(prepared);
        int start = _planned;
        _planned = steps == int.MaxValue ? 0 : start + steps;
        foreach (var (from, to, taps) in plan.Skip(start).Take(steps))
        {
            if (from != to) DragCell(from.x, from.y, to.x, to.y);
            for (int i = 0; i < taps; i++) TapCell(to.x, to.y);
        }
    }

    /// <summary>
    /// Undoes the scramble node by node in the reverse of the order it was made in (by type value, then in the
    /// generated order): each node goes back to its solved cell, which is always empty by then, and is turned back.
    /// </summary>
    private static List<((int x, int y) from, (int x, int y) to, int taps)> Plan(Map prepared)
    {
        var order = Enumerable.Range(0, prepared.solution.Count)
            .Where(i => prepared.solution[i].nodeType != NodeType.Static)
            .OrderBy(i => (int)prepared.solution[i].nodeType)
            .ThenBy(i => i)
            .Reverse();
        var steps = new List<((int, int), (int, int), int)>();
        foreach (int i in order)
        {
            var scrambled = prepared.nodesList[i];
            var solved = prepared.solution[i];
            steps.Add(((scrambled.x, scrambled.y), (solved.x, solved.y), TapsToMatch(scrambled, solved)));
        }

        return steps;
    }

    public static int TapsToMatch(Node node, Node target)
    {
        var probe = node.Clone();
        for (int taps = 0; taps < 4; taps++)
        {
            if ((probe.linksTop, probe.linksRight, probe.linksBottom, probe.linksLeft) ==
                (target.linksTop, target.linksRight, target.linksBottom, target.linksLeft))
            {
                return taps;
            }

            probe.Rotate();
        }

        throw new InvalidOperationException("No number of turns matches the solution");
    }

    public void Dispose()
    {
        host.Dispose();
        if (!_keepData)
        {
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        }
    }
}
