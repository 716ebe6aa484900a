using System.Collections;
using System.Globalization;
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Loop;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>
/// The board view that plays one level: a 5 × 5 grid of cell frames with one node view per node, in the board
/// container, and the solution in the same layout in the hint container. The rules of the play are its
/// <see cref="PlaySession"/>'s: the node views and the keys hand their taps and drops to it through this view, which
/// shows what the session did and reports the level's start and its completion with stars.
/// </summary>
public class MapScript : Component, ILevelScript<Map>, IPlayedBoard
{
    public const int Size = 5;

    /// <summary>Cell centres are this far apart; frames are 50 units, so 10 units lie between neighbours.</summary>
    public const float CellPitch = 60;

    /// <summary>The top-left cell's centre, from the container's top-left corner.</summary>
    public const float FirstCellCentre = 35;

    public const float CellSize = 50;

    // The delay between a solving move and its report, so the last move is seen settling first.
    private const float ReportDelay = 0.3f;

    private static readonly NodeType[] StandByTypes = [NodeType.Static, NodeType.Rotatable, NodeType.Moveable];

    private readonly List<NodeScript> _views = [];
    private readonly List<Button> _buttons = [];
    private readonly List<NodePicture> _pictures = [];

    // The board's own node views (not the hint's), to show what an undo or a redo changed.
    private readonly List<NodeScript> _boardViews = [];

    // The play of the board laid out: it decides, counts and keeps every move. None before the first load.
    private PlaySession? _session;

    private Map? _level;

    // Solves decided at their solving move and not yet reported, oldest first; each names the board it was on.
    private readonly Queue<(int collection, int level, int stars, int moves, int board)> _reports = new();

    // Counts the boards laid out, so that a report can tell whether its board is still the one on screen.
    private int _boardNumber;

    // The routine that ends the hint showing now, if any.
    private Routine? _hint;

    /// <summary>The map being played; play changes this map only.</summary>
    public Map level
    {
        get => _level!;
        set => _level = value;
    }

    Map? IPlayedBoard.level => _level;

    bool IPlayedBoard.hintShowing => hintNodesContainer is { activeSelf: true };

    /// <summary>Whether a level has been set or laid out.</summary>
    public bool hasLevel => _level is not null;

    /// <summary>The play of the board laid out, if any.</summary>
    public PlaySession? session => _session;

    /// <summary>Whether the board was solved by the last move; it takes no more moves until the next load.</summary>
    public bool isSolved => _session is { isSolved: true };

    /// <summary>
    /// The next move of the plan from the board as it stands, marked once the hint has shown the solution, until the
    /// player moves; null when nothing is marked. Raised with every change of the mark.
    /// </summary>
    public event Action<Move?>? nextMoveMarked;

    /// <summary>
    /// A daily puzzle or an endless board was solved: those are not levels of a collection, so they are reported
    /// here, with the play that solved them, and never to the level list's progress, unlocks or coins.
    /// </summary>
    public event Action<PlaySession>? boardSolved;

    /// <summary>The move marked now, if any.</summary>
    public Move? markedMove { get; private set; }

    /// <summary>Whether the hint hides the board now.</summary>
    public bool isHintShowing => _hint is { isRunning: true };

    /// <summary>Whether the board takes moves now: a level is laid out, not solved, and not hidden by the hint.</summary>
    public bool isPlayable => _level is not null && IsCurrent(_session) && !_session!.isSolved && !isHintShowing;

    public bool canUndo => isPlayable && _session!.canUndo;

    public bool canRedo => isPlayable && _session!.canRedo;

    public ObjectTemplate? nodeTemplate;

    public ObjectTemplate? emptyNodeTemplate;

    public GameObject? nodesContainer;

    public GameObject? hintNodesContainer;

    public Text? levelTitleText;

    /// <summary>The moves counted in the current level: the play session's count.</summary>
    public int playerMoves => _session?.moves ?? 0;

    /// <summary>Where the cell in a column and row has its centre, from its container's top-left corner.</summary>
    public static Vector2 CellPosition(int column, int row) =>
        new(FirstCellCentre + (CellPitch * column), -(FirstCellCentre + (CellPitch * row)));

    protected override void Awake()
    {
        for (int r = 0; r < Size; r++)
        {
            for (int c = 0; c < Size; c++)
            {
                CreateFrame(nodesContainer, c, r);
                CreateFrame(hintNodesContainer, c, r);
            }
        }
    }

    private void CreateFrame(GameObject? container, int column, int row)
    {
        if (container is null || emptyNodeTemplate is null)
        {
            return;
        }

        GameObject frame = engine.Instantiate(emptyNodeTemplate, container);
        frame.name = CellName("empty", column, row);
        Place(frame.transform, column, row);
    }

    private static string CellName(string kind, int column, int row) =>
        string.Format(CultureInfo.InvariantCulture, "{0} ({1},{2})", kind, column, row);

    private static void Place(RectTransform rect, int column, int row)
    {
        var corner = new Vector2(0, 1);
        rect.SetAnchors(corner, corner);
        rect.anchoredPosition = CellPosition(column, row);
        rect.sizeDelta = new Vector2(CellSize, CellSize);
    }

    protected override void OnEnable()
    {
        MenuManagerScript? hub = MenuManagerScript.instance;
        // A daily or an endless board is no level of a collection: the level list and Continue never hear of it.
        if (_level is not null && _level.collectionIndex < BoardNames.DailyCollection && IsLive(hub))
        {
            hub!.LevelStarted(_level.collectionIndex, _level.index);
        }
    }

    /// <summary>Builds the views of <see cref="level"/>: the board's nodes and, hidden, the solution's.</summary>
    public void LoadLevel()
    {
        _level ??= StandByMap();
        Lay(new PlaySession(_level));
    }

    /// <summary>
    /// Lays a board out as a play picked up part way, with <paramref name="moves"/> already made and none to undo. A
    /// board that already stands solved is solved at once, and reported as a solving move would be.
    /// </summary>
    public void ResumeLevel(Map board, int moves)
    {
        _level = board;
        Lay(PlaySession.Resume(board, moves));
        if (_session!.isSolved)
        {
            Solved(_session.stars, _session.moves);
        }
    }

    private void Lay(PlaySession play)
    {
        if (_session is not null)
        {
            _session.moved -= OnMoved;
            _session.solved -= OnSolved;
        }

        _session = play;
        Map board = play.map;
        play.moved += OnMoved;
        play.solved += OnSolved;
        // A report still pending belongs to the board being replaced: it still records that solve when it comes,
        // but shows nothing over this board.
        _boardNumber++;
        // A hint still showing does not carry over either: the new board starts in view.
        EndHint();
        Mark(null);

        if (levelTitleText is not null)
        {
            levelTitleText.text = board.name ?? "";
        }

        RemoveViews(nodesContainer);
        RemoveViews(hintNodesContainer);
        _boardViews.Clear();

        foreach (Node node in board.nodesList)
        {
            CreateView(nodesContainer, node, hint: false);
        }

        foreach (Node node in board.solution)
        {
            CreateView(hintNodesContainer, node, hint: true);
        }
    }

    // Five nodes scrambled by three changes. It has no name; its seed is the one an empty name gives.
    private static Map StandByMap()
    {
        var map = new Map();
        map.name = "";
        map.GenerateRandom(5);
        map.RandomizeMap(3, StandByTypes);
        map.name = null;
        return map;
    }

    private void RemoveViews(GameObject? container)
    {
        if (container is null)
        {
            return;
        }

        _views.Clear();
        container.GetComponentsInChildren(true, _views);
        foreach (NodeScript view in _views)
        {
            if (view.isAlive)
            {
                DestroyImmediate(view.gameObject);
            }
        }

        _views.Clear();
    }

    private void CreateView(GameObject? container, Node node, bool hint)
    {
        if (container is null || nodeTemplate is null)
        {
            return;
        }

        GameObject obj = engine.Instantiate(nodeTemplate, container);
        obj.name = CellName("node", node.x, node.y);
        Place(obj.transform, node.x, node.y);
        NodeScript? view = obj.GetComponent<NodeScript>();
        if (view is null)
        {
            engine.log.Error("The node template has no node view");
            return;
        }

        view.map = this;
        view.node = node;
        view.isHint = hint;
        if (!hint) _boardViews.Add(view);
    }

    /// <summary>The board's node view standing on a cell, if any.</summary>
    public NodeScript? ViewAt(int column, int row)
    {
        Node? node = _level is not null && column >= 0 && column < Size && row >= 0 && row < Size ? _level.nodes[column, row] : null;
        if (node is null) return null;
        foreach (NodeScript view in _boardViews)
        {
            if (IsLive(view) && ReferenceEquals(view.node, node)) return view;
        }

        return null;
    }

    /// <summary>What the board says to a move now: legal, or why not.</summary>
    public MoveCheck Check(Move move) => IsCurrent(_session) ? _session!.Check(move) : MoveCheck.NoNode;

    /// <summary>
    /// A tap on the node in a cell, from a node view or the keys: the session decides, and the node's view answers
    /// with its sound.
    /// </summary>
    public PlayResult Tap(int column, int row) => Ask(Move.Turn(column, row));

    /// <summary>
    /// The drop of the node in a cell into another cell, from a drag or the keys. Made when the board allows it;
    /// otherwise nothing changes, nothing counts, and the node's view shows the refusal back on its cell.
    /// </summary>
    public PlayResult Drop(int column, int row, int toColumn, int toRow) => Ask(Move.Drop(column, row, toColumn, toRow));

    private PlayResult Ask(Move move)
    {
        if (!IsCurrent(_session))
        {
            return new PlayResult(move.kind == MoveKind.Turn ? PlayAction.Tap : PlayAction.Drop, move, MoveCheck.NoNode,
                false, playerMoves, isSolved, 0);
        }

        NodeScript? view = ViewAt(move.x, move.y);
        PlayResult result = _session!.Play(move);
        view?.Answer(result);
        // For the window tests, which see the board only through the log.
        if (engine.log.debugEnabled)
        {
            engine.log.Debug(string.Format(CultureInfo.InvariantCulture, "board: {0} {1}, moves {2}, undo {3}",
                result.action, result.accepted ? "made" : "refused " + result.check, result.moves, _session.canUndo ? "yes" : "no"));
        }

        return result;
    }

    /// <summary>
    /// Moves a view's node to another cell when the board allows it (on the board, empty, along a way its kind
    /// moves); otherwise the node stays. Either way the view ends exactly on its node's cell.
    /// </summary>
    public bool SwitchNodes(int oldX, int oldY, int newX, int newY, NodeScript movingNode)
    {
        bool moved = Drop(oldX, oldY, newX, newY).accepted;
        Node node = movingNode.node;
        movingNode.transform.anchoredPosition = CellPosition(node.x, node.y);
        return moved;
    }

    /// <summary>Turns a view's node a quarter turn clockwise, when its kind turns.</summary>
    public void RotateNode(NodeScript rotatingNode)
    {
        Node node = rotatingNode.node;
        if (_level is not null && ReferenceEquals(_level.nodes[node.x, node.y], node))
        {
            Tap(node.x, node.y);
        }
    }

    /// <summary>
    /// Takes the last move back. It counts as a move of its own (the count never goes down, so stars stay earned by
    /// what the player did) and may solve the board like any other. Off while the hint shows and once solved.
    /// </summary>
    public bool Undo() => canUndo && _session!.Undo().accepted;

    /// <summary>Makes the last undone move again; counted and checked as <see cref="Undo"/> is.</summary>
    public bool Redo() => canRedo && _session!.Redo().accepted;

    // A session of an earlier board (the level was swapped without a load) takes no moves.
    private bool IsCurrent(PlaySession? play) => play is not null && ReferenceEquals(play.map, _level);

    // The views follow what the session changed: the node a move touched, or every node after a restart.
    private void OnMoved(PlayResult result)
    {
        Mark(null);
        Move move = result.move;
        Node? touched = result.action == PlayAction.Restart
            ? null
            : _level!.nodes[move.x, move.y] ?? _level.nodes[move.toX, move.toY];
        foreach (NodeScript view in _boardViews)
        {
            if (IsLive(view) && (touched is null || ReferenceEquals(view.node, touched)))
            {
                view.transform.anchoredPosition = CellPosition(view.node.x, view.node.y);
                view.Refresh();
            }
        }

        CheckLevelCompleted();
    }

    /// <summary>
    /// After a move: the pictures light and dim their sides from the same board the session's completion check
    /// reads. The session itself says when the play is solved.
    /// </summary>
    public void CheckLevelCompleted() => NodePicture.RefreshAll(nodesContainer, _pictures);

    private void OnSolved(PlayResult result) => Solved(result.stars, result.moves);

    // When the play is solved every button of the board stops at once, and the report follows.
    private void Solved(int stars, int moves)
    {
        NodePicture.RefreshAll(nodesContainer, _pictures);
        _buttons.Clear();
        gameObject.GetComponentsInChildren(true, _buttons);
        foreach (Button button in _buttons)
        {
            button.interactable = false;
        }

        _buttons.Clear();
        if (_level!.collectionIndex >= BoardNames.DailyCollection)
        {
            GetComponent<BoardGlow>()?.Play();
            boardSolved?.Invoke(_session!);
            return;
        }

        // The solve is decided now: what comes before the report (Restart, another board) cannot change it.
        _reports.Enqueue((_level!.collectionIndex, _level.index, stars, moves, _boardNumber));
        // Written now, not at the report: a close or a kill in between keeps the solve and its coins.
        LevelsManagerScript.RecordSolve(_level.collectionIndex, _level.index, stars);
        GetComponent<BoardGlow>()?.Play();
        Invoke(nameof(NotifyLevelCompleted), ReportDelay);
    }

    /// <summary>
    /// True while a completion is being reported for a board that is no longer on screen (Restart or another board
    /// came first): the progress is recorded, and the screens show nothing over the new board.
    /// </summary>
    public bool reportIsForAnotherBoard { get; private set; }

    /// <summary>While a completion is being reported: the moves of the play that solved it.</summary>
    public int reportedMoves { get; private set; }

    private void NotifyLevelCompleted()
    {
        if (!_reports.TryDequeue(out var report))
        {
            return;
        }

        MenuManagerScript? hub = MenuManagerScript.instance;
        if (!IsLive(hub))
        {
            return;
        }

        reportIsForAnotherBoard = report.board != _boardNumber;
        reportedMoves = report.moves;
        try
        {
            hub!.LevelCompleted(report.collection, report.level, report.stars);
        }
        finally
        {
            reportIsForAnotherBoard = false;
        }
    }

    /// <summary>Shows the solution instead of the board for a while; the board keeps its state.</summary>
    public void ShowHint(float time)
    {
        if (hintNodesContainer is null)
        {
            return;
        }

        // The session decides whether a hint may show; it never changes the board or the count.
        if (_session is not null && !_session.Hint().accepted)
        {
            return;
        }

        // A hint asked for while one shows lasts its own full time.
        StopCoroutine(_hint);
        nodesContainer?.SetActive(false);
        hintNodesContainer.SetActive(true);
        _hint = StartCoroutine(HideHint(new WaitForSeconds(time)));
    }

    // A routine ends with its object: leaving the game screen mid-hint would otherwise keep the board hidden, and
    // the hint (which takes no input) showing, for every later level.
    protected override void OnDisable() => EndHint();

    private void EndHint()
    {
        if (_hint is not { isRunning: true })
        {
            _hint = null;
            return;
        }

        StopCoroutine(_hint);
        _hint = null;
        nodesContainer?.SetActive(true);
        hintNodesContainer?.SetActive(false);
    }

    /// <summary>Waits, then shows the board again, hides the solution and marks the next move from the board.</summary>
    public IEnumerator HideHint(WaitForSeconds waitTime)
    {
        yield return waitTime;
        nodesContainer?.SetActive(true);
        hintNodesContainer?.SetActive(false);
        if (IsCurrent(_session) && !_session!.isSolved) Mark(_session.NextMove());
    }

    /// <summary>Marks the next move at once, as the end of a hint does.</summary>
    public void MarkNextMove()
    {
        if (IsCurrent(_session) && !_session!.isSolved) Mark(_session.NextMove());
    }

    private void Mark(Move? move)
    {
        if (move == markedMove) return;
        markedMove = move;
        nextMoveMarked?.Invoke(move);
    }
}
