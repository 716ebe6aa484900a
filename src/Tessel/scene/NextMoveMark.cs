using System.Numerics;
using Tessel.Platform;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// The next move after a hint, on the player's own board: a ring on the node to move (it pulses twice, then stays
/// still), a turn sign for a tap, and for a drop a line to a mark on the target cell. It goes at the next move.
/// </summary>
public class NextMoveMark : Component
{
    /// <summary>How long the ring pulses once the mark appears: two beats.</summary>
    public const float PulseSeconds = 1.2f;

    private const float PulseScale = 0.14f;
    private const float LineThickness = 6f;

    public MapScript? board;
    public Image? ring;
    public Image? turn;
    public Image? target;
    public Image? line;

    private float _shownFor = -1;

    /// <summary>Whether a move is marked now.</summary>
    public bool shown => _shownFor >= 0;

    protected override void Awake()
    {
        Show(null);
        if (board is not null) board.nextMoveMarked += Show;
    }

    protected override void OnDestroy()
    {
        if (board is not null) board.nextMoveMarked -= Show;
    }

    protected override void Update()
    {
        if (_shownFor < 0 || _shownFor > PulseSeconds || ring is null) return;
        _shownFor += engine.time.deltaTime;
        float beat = _shownFor >= PulseSeconds ? 0 : MathF.Sin(_shownFor / PulseSeconds * 2 * MathF.PI);
        float scale = 1 + (PulseScale * beat * beat);
        ring.transform.localScale = new Vector3(scale, scale, 1);
    }

    private void Show(Move? move)
    {
        _shownFor = move is null ? -1 : 0;
        ring?.gameObject.SetActive(move is not null);
        bool drop = move is { kind: MoveKind.Drop };
        turn?.gameObject.SetActive(move is { kind: MoveKind.Turn });
        target?.gameObject.SetActive(drop);
        line?.gameObject.SetActive(drop);
        if (move is not { } m) return;

        Vector2 from = MapScript.CellPosition(m.x, m.y);
        if (ring is not null)
        {
            ring.transform.anchoredPosition = from;
            ring.transform.localScale = Vector3.One;
        }

        if (turn is not null) turn.transform.anchoredPosition = from + new Vector2(MapScript.CellSize * 0.38f, MapScript.CellSize * 0.38f);
        if (!drop) return;

        Vector2 to = MapScript.CellPosition(m.toX, m.toY);
        if (target is not null) target.transform.anchoredPosition = to;
        if (line is not null)
        {
            Vector2 way = to - from;
            line.transform.anchoredPosition = (from + to) / 2;
            line.transform.sizeDelta = new Vector2(way.Length(), LineThickness);
            line.transform.localRotationZ = MathF.Atan2(way.Y, way.X) * 180 / MathF.PI;
        }
    }

    /// <summary>Builds the mark's layer over a board, laid out like its cells: the line, the target, the ring, the turn sign.</summary>
    public static NextMoveMark Build(Engine engine, MapScript board, Sprite ringSprite, Sprite markSprite, Sprite lineSprite,
        Sprite turnSprite, Color color)
    {
        var layer = SceneKit.Rect(engine, "NextMove", board.gameObject, SceneKit.Centre, Vector2.Zero, new Vector2(BoardBuilder.BoardSide));
        var size = new Vector2(ringSprite.size.X);
        var line = SceneKit.Picture(engine, "Line", layer, lineSprite, SceneKit.TopLeft, Vector2.Zero, new Vector2(1, LineThickness));
        var target = SceneKit.Picture(engine, "Target", layer, markSprite, SceneKit.TopLeft, Vector2.Zero, size);
        var ring = SceneKit.Picture(engine, "Ring", layer, ringSprite, SceneKit.TopLeft, Vector2.Zero, size);
        var turn = SceneKit.Picture(engine, "Turn", layer, turnSprite, SceneKit.TopLeft, Vector2.Zero, new Vector2(20, 20));
        foreach (Image image in new[] { line, target, ring, turn })
        {
            image.color = color;
            image.raycastTarget = false;
        }

        var mark = layer.AddComponent<NextMoveMark>();
        mark.board = board;
        mark.ring = ring;
        mark.turn = turn;
        mark.target = target;
        mark.line = line;
        return mark;
    }
}
