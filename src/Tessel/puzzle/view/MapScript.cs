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
/// container, and the solution in the same layout in the hint container. It carries out the moves the node views
/// ask for, counts them, checks the board after each, and reports the level's start and its completion with stars.
/// </summary>
public class MapScript : Component, ILevelScript<Map>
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

    // The one owner of the board's moves: it checks, makes and keeps them for undo and redo.
    private readonly MoveHistory _history = new();

    // Set by the solving move; undo, redo and the keyboard stop with the buttons.
    private bool _solved;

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

    /// <summary>Whether a level has been set or laid out.</summary>
    public bool hasLevel => _level is not null;

    /// <summary>Whether the board was solved by the last move; it takes no more moves until the next load.</summary>
    public bool isSolved => _solved;

    /// <summary>Whether the hint hides the board now.</summary>
    public bool isHintShowing => _hint is { isRunning: true };

    /// <summary>Whether the board takes moves now: a level is laid out, not solved, and not hidden by the hint.</summary>
    public bool isPlayable => _level is not null && !_solved && !isHintShowing;

    public bool canUndo => isPlayable && _history.canUndo;

    public bool canRedo => isPlayable && _history.canRedo;

    public ObjectTemplate? nodeTemplate;

    public ObjectTemplate? emptyNodeTemplate;

    public GameObject? nodesContainer;

    public GameObject? hintNodesContainer;

    public Text? levelTitleText;

    /// <summary>The moves made in the current level; the node views add to it.</summary>
    public int playerMoves;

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
        if (_level is not null && IsLive(hub))
        {
            hub!.LevelStarted(_level.collectionIndex, _level.index);
        }
    }

    /// <summary>Builds the views of <see cref="level"/>: the board's nodes and, hidden, the solution's.</summary>
    public void LoadLevel()
    {
        playerMoves = 0;
        // A report still pending belongs to the board being replaced: it still records that solve when it comes,
        // but shows nothing over this board.
        _boardNumber++;
        // A hint still showing does not carry over either: the new board starts in view.
        EndHint();
        _level ??= StandByMap();
        _history.Start(_level);
        _solved = false;

        if (levelTitleText is not null)
        {
            levelTitleText.text = _level.name ?? "";
        }

        RemoveViews(nodesContainer);
        RemoveViews(hintNodesContainer);
        _boardViews.Clear();

        foreach (Node node in _level.nodesList)
        {
            CreateView(nodesContainer, node, hint: false);
        }

        foreach (Node node in _level.solution)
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
    public MoveCheck Check(Move move) => _level is null ? MoveCheck.NoNode : move.Check(_level);

    /// <summary>
    /// Moves a view's node to another cell when the board allows it (on the board, empty, along a way its kind
    /// moves); otherwise the node stays. Either way the view ends exactly on its node's cell.
    /// </summary>
    public bool SwitchNodes(int oldX, int oldY, int newX, int newY, NodeScript movingNode)
    {
        bool moved = _level is not null && ReferenceEquals(_history.map, _level)
            && _history.Play(Move.Drop(oldX, oldY, newX, newY)) == MoveCheck.Legal;
        Node node = movingNode.node;
        movingNode.transform.anchoredPosition = CellPosition(node.x, node.y);
        return moved;
    }

    /// <summary>Turns a view's node a quarter turn clockwise, when its kind turns.</summary>
    public void RotateNode(NodeScript rotatingNode)
    {
        Node node = rotatingNode.node;
        if (_level is not null && ReferenceEquals(_history.map, _level) && ReferenceEquals(_level.nodes[node.x, node.y], node))
        {
            _history.Play(Move.Turn(node.x, node.y));
        }
    }

    /// <summary>
    /// Takes the last move back. It counts as a move of its own (the count never goes down, so stars stay earned by
    /// what the player did) and may solve the board like any other. Off while the hint shows and once solved.
    /// </summary>
    public bool Undo() => canUndo && _history.Undo(out Move move) && AfterHistoryStep(move);

    /// <summary>Makes the last undone move again; counted and checked as <see cref="Undo"/> is.</summary>
    public bool Redo() => canRedo && _history.Redo(out Move move) && AfterHistoryStep(move);

    private bool AfterHistoryStep(Move move)
    {
        Node? node = _level!.nodes[move.x, move.y] ?? _level.nodes[move.toX, move.toY];
        foreach (NodeScript view in _boardViews)
        {
            if (IsLive(view) && ReferenceEquals(view.node, node))
            {
                view.transform.anchoredPosition = CellPosition(node!.x, node.y);
                view.Refresh();
            }
        }

        playerMoves++;
        CheckLevelCompleted();
        return true;
    }

    /// <summary>After a move: when the board is solved, every button of the board stops at once and the report follows.</summary>
    public void CheckLevelCompleted()
    {
        // Every move passes here: the pictures light and dim their sides from the same board the check reads.
        NodePicture.RefreshAll(nodesContainer, _pictures);
        if (_level is null || !_level.CheckLevelCompleted())
        {
            return;
        }

        _solved = true;
        _buttons.Clear();
        gameObject.GetComponentsInChildren(true, _buttons);
        foreach (Button button in _buttons)
        {
            button.interactable = false;
        }

        _buttons.Clear();
        // The solve is decided now: what comes before the report (Restart, another board) cannot change it.
        int stars = StarRating.Rate(playerMoves, _level.moves3stars, _level.moves2stars);
        _reports.Enqueue((_level.collectionIndex, _level.index, stars, playerMoves, _boardNumber));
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

    /// <summary>Waits, then shows the board again and hides the solution.</summary>
    public IEnumerator HideHint(WaitForSeconds waitTime)
    {
        yield return waitTime;
        nodesContainer?.SetActive(true);
        hintNodesContainer?.SetActive(false);
    }
}
