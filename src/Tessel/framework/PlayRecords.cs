using System.Globalization;
using Tessel.Platform.Scene;
using Tessel.Platform.Storage;
using Tessel.Scripts;

namespace GameTemplate.Scripts;

/// <summary>
/// Keeps the player's records beside the progress store: the best moves of each level, the level completed last
/// (for Continue), and per collection the moves made and the time spent on boards. Moves and time are counted as
/// they happen and written when a level ends or the game screen is left, so nothing is written per frame.
/// </summary>
public class PlayRecords : Component
{
    public IPlayedBoard? board;

    /// <summary>The game screen; time counts only while it shows.</summary>
    public GameObject? gameScreen;

    /// <summary>Panels over the game screen; time does not count while one shows.</summary>
    public GameObject?[] popups = [];

    public Collection[] collections = [];

    // What has been counted on the board showing and not yet written.
    private int _collection = -1;
    private int _movesSeen;
    private int _pendingMoves;
    private float _pendingSeconds;
    private bool _onGame;

    private IPreferences prefs => engine.prefs;

    protected override void Update() => Count(time.unscaledDeltaTime);

    private void Count(float seconds)
    {
        if (board is null || gameScreen is not { activeInHierarchy: true })
        {
            // Leaving the game screen ends the count for now.
            if (_onGame) Flush();
            _onGame = false;
            return;
        }
        _onGame = true;
        var level = board.level;
        if (level is null) return;
        if (level.collectionIndex != _collection)
        {
            Flush();
            _collection = level.collectionIndex;
            _movesSeen = board.playerMoves;
        }

        // A new or restarted board starts its count again from zero.
        int moves = board.playerMoves;
        if (moves < _movesSeen) _movesSeen = 0;
        _pendingMoves += moves - _movesSeen;
        _movesSeen = moves;

        if (!board.hintShowing && !AnyPopupShowing()) _pendingSeconds += seconds;
    }

    private bool AnyPopupShowing()
    {
        foreach (var popup in popups)
        {
            if (popup is { activeSelf: true }) return true;
        }
        return false;
    }

    /// <summary>The best moves the level completed last had before that completion; 0 when it was its first.</summary>
    public int previousBest { get; private set; }

    /// <summary>Bound to the level-completed list with the moves of the solving play.</summary>
    public void OnLevelCompleted(int collectionIndex, int levelIndex, int moves)
    {
        string best = RecordKeys.BestMovesKey(collectionIndex, levelIndex);
        int stored = prefs.GetInt(best, 0);
        previousBest = Math.Max(stored, 0);
        if (moves > 0 && (stored <= 0 || moves < stored)) prefs.SetInt(best, moves);
        prefs.SetString(RecordKeys.LastCompleted, string.Create(CultureInfo.InvariantCulture, $"{collectionIndex}:{levelIndex}"));
        Count(0f);
        Flush();
    }

    /// <summary>Writes what was counted since the last write.</summary>
    public void Flush()
    {
        if (_collection < 0 || (_pendingMoves == 0 && _pendingSeconds <= 0f)) return;
        if (_pendingMoves > 0)
        {
            string movesKey = RecordKeys.MovesMadeKey(_collection);
            prefs.SetInt(movesKey, prefs.GetInt(movesKey, 0) + _pendingMoves);
        }
        if (_pendingSeconds > 0f)
        {
            string secondsKey = RecordKeys.SecondsPlayedKey(_collection);
            prefs.SetFloat(secondsKey, prefs.GetFloat(secondsKey, 0f) + _pendingSeconds);
        }
        _pendingMoves = 0;
        _pendingSeconds = 0f;
    }

    /// <summary>The best moves stored for a level, or 0 when it was never solved.</summary>
    public int BestMoves(int collectionIndex, int levelIndex) => prefs.GetInt(RecordKeys.BestMovesKey(collectionIndex, levelIndex), 0);

    /// <summary>
    /// The level Continue opens: the one after the level completed last, when it is open and unsolved; otherwise the
    /// first open, unsolved level. None when every level is solved.
    /// </summary>
    public (int collection, int level)? ContinueTarget()
    {
        if (TryParseLast(prefs.GetString(RecordKeys.LastCompleted, ""), out int lastCollection, out int lastLevel))
        {
            var next = After(lastCollection, lastLevel);
            if (next is { } n && IsOpenAndUnsolved(n.collection, n.level)) return n;
        }
        for (int c = 0; c < collections.Length; c++)
        {
            for (int l = 0; l < collections[c].numLevels; l++)
            {
                if (IsOpenAndUnsolved(c, l)) return (c, l);
            }
        }
        return null;
    }

    public CollectionRecord Record(int collectionIndex)
    {
        var collection = collections[collectionIndex];
        int solved = 0, three = 0, stars = 0;
        for (int l = 0; l < collection.numLevels; l++)
        {
            if (State(collectionIndex, l) == LevelCompletionState.Completed) solved++;
            int s = Math.Clamp(prefs.GetInt(PrefsKeys.Levels.StarsKey(collectionIndex, l), 0), 0, 3);
            stars += s;
            if (s == 3) three++;
        }
        int moves = prefs.GetInt(RecordKeys.MovesMadeKey(collectionIndex), 0);
        float seconds = prefs.GetFloat(RecordKeys.SecondsPlayedKey(collectionIndex), 0f);
        if (collectionIndex == _collection)
        {
            moves += _pendingMoves;
            seconds += _pendingSeconds;
        }
        return new CollectionRecord(collection.name, collection.numLevels, solved, three, stars, moves, seconds);
    }

    private (int collection, int level)? After(int collectionIndex, int levelIndex)
    {
        if (collectionIndex < 0 || collectionIndex >= collections.Length) return null;
        if (levelIndex + 1 < collections[collectionIndex].numLevels) return (collectionIndex, levelIndex + 1);
        return collectionIndex + 1 < collections.Length ? (collectionIndex + 1, 0) : null;
    }

    private bool IsOpenAndUnsolved(int collectionIndex, int levelIndex) =>
        State(collectionIndex, levelIndex) == LevelCompletionState.Available;

    private LevelCompletionState State(int collectionIndex, int levelIndex) =>
        (LevelCompletionState)prefs.GetInt(PrefsKeys.Levels.StateKey(collectionIndex, levelIndex), 0);

    private static bool TryParseLast(string text, out int collection, out int level)
    {
        collection = level = -1;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon > 0
            && int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out collection)
            && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out level);
    }

    protected override void OnDisable() => Flush();
}
