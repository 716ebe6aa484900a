namespace Tessel.Scripts;

/// <summary>
/// The one owner of a play of one board: every tap, drop, undo, redo, restart and hint goes through it, and it says
/// what happened. A move counts only when it changes the board: a refused tap or drop changes nothing, counts
/// nothing and leaves no undo step. Every turn counts one, even of a node whose four sides look alike; undo and redo
/// count one each (the count never goes down, so stars stay earned by what the player did); restart sets the count
/// to 0; a hint counts nothing. The first counted move that leaves every link matched solves the play, which then
/// takes no more moves until it is restarted.
/// </summary>
public sealed class PlaySession
{
    private readonly MoveHistory _history = new();

    // The next-move planner's pairing of every node with its place on the solved board, made once, and its plan
    // from the board as it stands (null until asked for, or after a move off the plan).
    private readonly Dictionary<Node, Node> _twins;
    private IReadOnlyList<Move>? _plan;
    private bool _planned;

    // Every counted step since the play started or was restarted, so a solution can be replayed elsewhere.
    private readonly List<PlayStep> _steps = [];

    /// <summary>The counted steps since the play started or was last restarted (as many as <see cref="moves"/> unless resumed).</summary>
    public IReadOnlyList<PlayStep> steps => _steps;

    /// <summary>Whether a hint was shown during this play (a restart does not forget the solution seen).</summary>
    public bool hinted { get; private set; }

    /// <summary>Starts a play of a board as it stands, at 0 moves.</summary>
    public PlaySession(Map map)
    {
        ArgumentNullException.ThrowIfNull(map);
        this.map = map;
        _history.Start(map);
        _twins = NextMovePlanner.Pair(map);
    }

    /// <summary>
    /// The next move of a plan from the board as it stands to a solved board, or null when none is needed or found.
    /// Following it never lengthens the plan that remains; it counts nothing.
    /// </summary>
    public Move? NextMove()
    {
        if (isSolved) return null;
        if (!_planned)
        {
            _plan = NextMovePlanner.Plan(map, _twins);
            _planned = true;
        }

        return _plan is { Count: > 0 } plan ? plan[0] : null;
    }

    /// <summary>How many moves the plan from the board as it stands takes, or null when none was found.</summary>
    public int? PlanLength()
    {
        NextMove();
        return _plan?.Count;
    }

    // A tap or drop that was the plan's first keeps the rest of the plan; anything else plans afresh when asked.
    private void Replan(PlayAction action, Move move)
    {
        bool followed = _planned && _plan is { Count: > 0 } && action is PlayAction.Tap or PlayAction.Drop && _plan[0] == move;
        _plan = followed ? NextMovePlanner.After(_plan, move, map, _twins) : null;
        _planned = followed;
    }

    /// <summary>
    /// A play picked up part way: <paramref name="moves"/> already made, none of them to undo. A board that already
    /// stands solved is solved at once, rated by those moves (no event: nobody listens yet); at 0 moves it is not,
    /// since only a move solves a board.
    /// </summary>
    public static PlaySession Resume(Map map, int moves)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(moves);
        PlaySession session = new(map) { moves = moves };
        if (moves > 0 && map.CheckLevelCompleted())
        {
            session.Solve();
        }

        return session;
    }

    /// <summary>After every accepted request that changed the board or the count: tap, drop, undo, redo, restart.</summary>
    public event Action<PlayResult>? moved;

    /// <summary>After the move that solved the play (following its <see cref="moved"/>).</summary>
    public event Action<PlayResult>? solved;

    /// <summary>The board being played; the session changes it in place.</summary>
    public Map map { get; }

    /// <summary>The moves counted so far.</summary>
    public int moves { get; private set; }

    public bool isSolved { get; private set; }

    /// <summary>The stars the solve earned, 1 to 3; 0 while unsolved.</summary>
    public int stars { get; private set; }

    public bool canUndo => !isSolved && _history.canUndo;

    public bool canRedo => !isSolved && _history.canRedo;

    /// <summary>The solved board as generated, for a hint to show.</summary>
    public IReadOnlyList<Node> solution => map.solution;

    /// <summary>What the play says to a move now: legal, or the first reason it is refused.</summary>
    public MoveCheck Check(Move move) => isSolved ? MoveCheck.Solved : move.Check(map);

    /// <summary>A tap on the node in a cell: a quarter turn clockwise, when its kind turns.</summary>
    public PlayResult Tap(int x, int y) => Play(Move.Turn(x, y));

    /// <summary>The node in a cell dropped into another: made when the target is on the board, empty, and a way its kind moves.</summary>
    public PlayResult Drop(int x, int y, int toX, int toY) => Play(Move.Drop(x, y, toX, toY));

    /// <summary>A tap or a drop as a move value.</summary>
    public PlayResult Play(Move move)
    {
        PlayAction action = move.kind == MoveKind.Turn ? PlayAction.Tap : PlayAction.Drop;
        MoveCheck check = isSolved ? MoveCheck.Solved : _history.Play(move);
        return check == MoveCheck.Legal ? Counted(action, move) : Refused(action, move, check);
    }

    /// <summary>Takes the last move back; counts one.</summary>
    public PlayResult Undo()
    {
        if (isSolved) return Refused(PlayAction.Undo, default, MoveCheck.Solved);
        return _history.Undo(out Move move)
            ? Counted(PlayAction.Undo, move)
            : Refused(PlayAction.Undo, default, MoveCheck.NoHistory);
    }

    /// <summary>Makes the last undone move again; counts one.</summary>
    public PlayResult Redo()
    {
        if (isSolved) return Refused(PlayAction.Redo, default, MoveCheck.Solved);
        return _history.Redo(out Move move)
            ? Counted(PlayAction.Redo, move)
            : Refused(PlayAction.Redo, default, MoveCheck.NoHistory);
    }

    /// <summary>Takes every kept move back, to the board the play started from, and sets the count to 0; the play is unsolved again.</summary>
    public PlayResult Restart()
    {
        while (_history.Undo(out _))
        {
        }

        _history.Start(map);
        _plan = null;
        _planned = false;
        _steps.Clear();
        moves = 0;
        isSolved = false;
        stars = 0;
        PlayResult result = Result(PlayAction.Restart, default, MoveCheck.Legal, counted: false);
        moved?.Invoke(result);
        return result;
    }

    /// <summary>A hint shows the solution; it changes nothing and counts nothing.</summary>
    public PlayResult Hint()
    {
        if (!isSolved) hinted = true;
        return Result(PlayAction.Hint, default, MoveCheck.Legal, counted: false);
    }

    private PlayResult Counted(PlayAction action, Move move)
    {
        Replan(action, move);
        _steps.Add(new PlayStep(action, move));
        moves++;
        bool solves = map.CheckLevelCompleted();
        if (solves)
        {
            Solve();
        }

        PlayResult result = Result(action, move, MoveCheck.Legal, counted: true);
        moved?.Invoke(result);
        if (solves)
        {
            solved?.Invoke(result);
        }

        return result;
    }

    private void Solve()
    {
        isSolved = true;
        stars = StarRating.Rate(moves, map.moves3stars, map.moves2stars);
    }

    private PlayResult Refused(PlayAction action, Move move, MoveCheck check) =>
        Result(action, move, check, counted: false);

    private PlayResult Result(PlayAction action, Move move, MoveCheck check, bool counted) =>
        new(action, move, check, counted, moves, isSolved, stars);
}
