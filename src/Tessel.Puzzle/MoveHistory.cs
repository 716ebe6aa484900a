namespace Tessel.Scripts;

/// <summary>
/// The one owner of a board's moves: it checks and makes each move, keeps every accepted one for undo, and keeps
/// what was undone for redo until a new move clears it. A refused move changes nothing and is not kept.
/// </summary>
public sealed class MoveHistory
{
    private readonly List<Move> _done = [];
    private readonly List<Move> _undone = [];
    private Map? _map;

    /// <summary>The board being played, or none before the first <see cref="Start"/>.</summary>
    public Map? map => _map;

    public bool canUndo => _done.Count > 0;

    public bool canRedo => _undone.Count > 0;

    public int undoCount => _done.Count;

    public int redoCount => _undone.Count;

    /// <summary>Plays a board from here on, with an empty history (a load, a restart).</summary>
    public void Start(Map? map)
    {
        _map = map;
        _done.Clear();
        _undone.Clear();
    }

    /// <summary>Makes the move when the board allows it and keeps it; otherwise changes nothing.</summary>
    public MoveCheck Play(Move move)
    {
        if (_map is null) return MoveCheck.NoNode;
        MoveCheck check = move.Check(_map);
        if (check != MoveCheck.Legal) return check;

        move.Apply(_map);
        _done.Add(move);
        _undone.Clear();
        return MoveCheck.Legal;
    }

    /// <summary>Takes the last kept move back; false when there is none.</summary>
    public bool Undo(out Move move)
    {
        if (_map is null || _done.Count == 0)
        {
            move = default;
            return false;
        }

        move = _done[^1];
        move.Revert(_map);
        _done.RemoveAt(_done.Count - 1);
        _undone.Add(move);
        return true;
    }

    /// <summary>Makes the last undone move again; false when there is none.</summary>
    public bool Redo(out Move move)
    {
        if (_map is null || _undone.Count == 0)
        {
            move = default;
            return false;
        }

        move = _undone[^1];
        move.Apply(_map);
        _undone.RemoveAt(_undone.Count - 1);
        _done.Add(move);
        return true;
    }
}
