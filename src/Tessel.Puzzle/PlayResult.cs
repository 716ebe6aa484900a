namespace Tessel.Scripts;

/// <summary>
/// What a play made of one request: whether it was accepted (and if not, why), whether it counted as a move, and
/// where the play stands after it.
/// </summary>
/// <param name="action">What was asked.</param>
/// <param name="move">The move made, taken back or made again; for a refused tap or drop, the move asked for.</param>
/// <param name="check"><see cref="MoveCheck.Legal"/> when accepted, otherwise the reason it was refused.</param>
/// <param name="counted">Whether it added one to the move count.</param>
/// <param name="moves">The move count after it.</param>
/// <param name="solved">Whether the play is solved after it.</param>
/// <param name="stars">The stars the solve earned, 1 to 3; 0 while unsolved.</param>
public readonly record struct PlayResult(
    PlayAction action, Move move, MoveCheck check, bool counted, int moves, bool solved, int stars)
{
    public bool accepted => check == MoveCheck.Legal;
}
