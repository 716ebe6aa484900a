using System.Globalization;
using System.Text;

namespace GameTemplate.Scripts;

/// <summary>
/// Keys of the player's records beside the progress keys: best moves, where to continue, totals per collection and
/// the guides already shown. None is written before the player does what it records, so a first start writes only
/// the progress keys.
/// </summary>
public static class RecordKeys
{
    /// <summary>Fewest moves a level was solved in; missing until it is solved.</summary>
    public const string BestMoves = "collection.{0}.level.{1}.bestMoves";

    /// <summary>The level completed last ("collection:level", both from 0), for Continue.</summary>
    public const string LastCompleted = "records.lastCompleted";

    /// <summary>Moves made on a collection's boards, every play counted.</summary>
    public const string MovesMade = "records.collection.{0}.moves";

    /// <summary>Seconds spent on a collection's boards: the game screen showing, hints and popups left out.</summary>
    public const string SecondsPlayed = "records.collection.{0}.seconds";

    /// <summary>1 once the first level's "tap to turn" guide was followed.</summary>
    public const string TurnGuideDone = "guide.turn.done";

    /// <summary>1 once the first moving level's "drag to move" guide was followed.</summary>
    public const string DragGuideDone = "guide.drag.done";

    private static readonly CompositeFormat BestFormat = CompositeFormat.Parse(BestMoves);
    private static readonly CompositeFormat MovesFormat = CompositeFormat.Parse(MovesMade);
    private static readonly CompositeFormat SecondsFormat = CompositeFormat.Parse(SecondsPlayed);

    public static string BestMovesKey(int collectionIndex, int levelIndex) =>
        string.Format(CultureInfo.InvariantCulture, BestFormat, collectionIndex, levelIndex);

    public static string MovesMadeKey(int collectionIndex) => string.Format(CultureInfo.InvariantCulture, MovesFormat, collectionIndex);

    public static string SecondsPlayedKey(int collectionIndex) => string.Format(CultureInfo.InvariantCulture, SecondsFormat, collectionIndex);
}
