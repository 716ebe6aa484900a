using System.Globalization;
using System.Text;

namespace Tessel.Scripts;

/// <summary>One counted step of a play: a tap or a drop (with its cells), an undo or a redo.</summary>
public readonly record struct PlayStep(PlayAction action, Move move)
{
    public static PlayStep Of(PlayResult result) => new(result.action, result.move);
}

/// <summary>
/// A play's counted steps as text, so a solution can be sent and replayed elsewhere: space-separated tokens,
/// "t" + x + y for a tap, "d" + x + y + target x + target y for a drop, "u" for an undo, "r" for a redo
/// (for example "t12 d1034 u r"). Replaying the text through a fresh play session of the same board gives the same
/// board, the same count and the same verdict as the play it came from.
/// </summary>
public static class PlaySteps
{
    public static string Format(IEnumerable<PlayStep> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        StringBuilder text = new();
        foreach (PlayStep step in steps)
        {
            if (text.Length > 0) text.Append(' ');
            Move m = step.move;
            switch (step.action)
            {
                case PlayAction.Tap:
                    text.Append('t').Append(Digit(m.x)).Append(Digit(m.y));
                    break;
                case PlayAction.Drop:
                    text.Append('d').Append(Digit(m.x)).Append(Digit(m.y)).Append(Digit(m.toX)).Append(Digit(m.toY));
                    break;
                case PlayAction.Undo:
                    text.Append('u');
                    break;
                case PlayAction.Redo:
                    text.Append('r');
                    break;
                default:
                    throw new ArgumentException($"{step.action} is not a counted step", nameof(steps));
            }
        }

        return text.ToString();
    }

    /// <summary>Reads a step list; false when the text is not one, or holds more than maxSteps steps.</summary>
    public static bool TryParse(string? text, int maxSteps, out List<PlayStep> steps)
    {
        steps = [];
        if (text is null) return false;
        if (text.Length == 0) return true;
        foreach (string token in text.Split(' '))
        {
            if (steps.Count == maxSteps) return false;
            PlayStep? step = token switch
            {
                "u" => new PlayStep(PlayAction.Undo, default),
                "r" => new PlayStep(PlayAction.Redo, default),
                ['t', char x, char y] when IsCell(x, y) => new PlayStep(PlayAction.Tap, Move.Turn(x - '0', y - '0')),
                ['d', char x, char y, char tx, char ty] when IsCell(x, y) && IsCell(tx, ty) =>
                    new PlayStep(PlayAction.Drop, Move.Drop(x - '0', y - '0', tx - '0', ty - '0')),
                _ => null,
            };
            if (step is null) return false;
            steps.Add(step.Value);
        }

        return true;
    }

    /// <summary>
    /// Plays the steps on the session in order. Null when one is refused (the session stops there); otherwise the
    /// result of the last step, whose count and verdict are the play's. A play solved before its last step is
    /// refused too: a solved play takes no further step.
    /// </summary>
    public static PlayResult? Replay(PlaySession session, IReadOnlyList<PlayStep> steps)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(steps);
        PlayResult? last = null;
        foreach (PlayStep step in steps)
        {
            PlayResult result = step.action switch
            {
                PlayAction.Undo => session.Undo(),
                PlayAction.Redo => session.Redo(),
                _ => session.Play(step.move),
            };
            if (!result.accepted || !result.counted) return null;
            last = result;
        }

        return last;
    }

    private static char Digit(int cell) => (char)('0' + cell);

    private static bool IsCell(char x, char y) => x is >= '0' and <= '4' && y is >= '0' and <= '4';
}
