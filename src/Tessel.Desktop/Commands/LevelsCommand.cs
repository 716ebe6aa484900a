/*
 * Declares the levels command and turns its options into a printed range of boards. The action
 * built in Create passes the parsed values to Resolve, which reduces a collection, a daily date
 * range or an endless track to one collection number and inclusive index bounds. Run then checks
 * those bounds through CheckArguments before it asks LevelExport for a board, so a bad argument
 * gives one error line and no output. Nothing is kept between calls: a complaint travels as a
 * returned string, with null meaning the values can be used.
 */
using System.CommandLine;
using System.Globalization;
using Tessel.Scripts;

namespace Tessel.Desktop.Commands;

/// <summary>
/// <c>tessel levels</c>: prints generated boards as JSON Lines or text art. Runs the level recipes only, never the
/// window or the audio device, so it works on a machine without a display.
/// </summary>
public static class LevelsCommand
{
    public const string JsonFormat = "json";
    public const string TextFormat = "text";

    /// <summary>Exit code for a bad argument, after a one-line message on the error writer.</summary>
    public const int BadArguments = 2;

    public static Command Create()
    {
        Option<int?> collection = new("--collection", "-c")
        {
            Description = "Collection index, from 0 (0 Easy, 1 Normal, 2 Hard, 10 the dailies, 11-13 endless, others generic).",
            HelpName = "INDEX",
            CustomParser = result =>
            {
                // Anything but a single token becomes the empty string, which fails the parse
                // below and so ends in the same error.
                string token = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                // A leading minus is accepted, so -1 parses here and is refused later by
                // CheckArguments, whose message names the real problem.
                if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index)) return index;
                result.AddError($"levels: --collection takes a collection index (got \"{token}\")");
                return null;
            },
        };
        Option<string?> daily = new("--daily")
        {
            Description = "The daily puzzles from this UTC date (YYYY-MM-DD, from 2027-01-01); --to gives the last date.",
            HelpName = "FIRST-DATE",
        };
        Option<string?> endless = new("--endless")
        {
            Description = "An endless track's boards, by index from 0 as for levels.",
            HelpName = "small|medium|large",
        };
        Option<int> from = new("--from")
        {
            Description = "First level index, from 0.",
            HelpName = "INDEX",
            DefaultValueFactory = _ => 0,
        };
        // Stays text because its meaning depends on the other options: Resolve reads it as a date
        // with --daily and as an index otherwise.
        Option<string?> to = new("--to")
        {
            Description = "Last level index, or last date with --daily, inclusive (default: the first).",
            HelpName = "INDEX|LAST-DATE",
        };
        Option<string> format = new("--format")
        {
            Description = "JSON Lines, one object per level, or text art.",
            HelpName = "json|text",
            DefaultValueFactory = _ => JsonFormat,
        };

        Command command = new("levels", "Print generated levels as JSON Lines or as text art.")
        {
            collection,
            daily,
            endless,
            from,
            to,
            format,
        };
        command.SetAction(parseResult =>
        {
            // Output and errors go to the invocation's own writers, so a caller can redirect them;
            // the number returned becomes the exit code.
            InvocationConfiguration io = parseResult.InvocationConfiguration;
            string? problem = Resolve(parseResult.GetValue(collection), parseResult.GetValue(daily),
                parseResult.GetValue(endless), parseResult.GetValue(from), parseResult.GetValue(to),
                out int chosen, out int first, out int? last);
            if (problem is not null)
            {
                io.Error.WriteLine(problem);
                return BadArguments;
            }

            return Run(chosen, first, last, parseResult.GetValue(format), io.Output, io.Error);
        });
        return command;
    }

    /// <summary>
    /// Turns the three ways of naming boards (a collection, daily dates, an endless track) into a collection and a
    /// range of indexes; the one-line complaint, or null.
    /// </summary>
    public static string? Resolve(int? collection, string? daily, string? endless, int from, string? to,
        out int chosen, out int first, out int? last)
    {
        // Use the out values only when the result is null: a bad date, for instance, returns with
        // chosen already set to the daily collection.
        chosen = first = 0;
        last = null;
        // Counts options by null, so collection 0 still counts as given. None gives 0 and
        // --collection with --daily gives 2; both are refused.
        int given = (collection is null ? 0 : 1) + (daily is null ? 0 : 1) + (endless is null ? 0 : 1);
        if (given != 1) return "levels: give one of --collection, --daily or --endless";

        if (daily is not null)
        {
            chosen = BoardNames.DailyCollection;
            if (!TryDay(daily, out DateOnly start)) return $"levels: --daily takes a date from 2027-01-01 as YYYY-MM-DD (got \"{daily}\")";
            // Without --to the range is the single starting day. The order of two dates is not
            // checked here; Run compares their indexes.
            DateOnly end = start;
            if (to is not null && !TryDay(to, out end)) return $"levels: --to takes a date from 2027-01-01 as YYYY-MM-DD (got \"{to}\")";
            first = DailyPuzzle.IndexOf(start);
            last = DailyPuzzle.IndexOf(end);
            return null;
        }

        if (endless is not null)
        {
            if (EndlessTracks.Named(endless) is not { } track) return $"levels: unknown endless track \"{endless}\"; use small, medium or large";
            chosen = track.collectionIndex;
        }
        else
        {
            // Not null here: exactly one option was given, and the other two are ruled out.
            chosen = collection!.Value;
        }

        first = from;
        // Without --to, last stays null and Run prints the first level only.
        if (to is not null)
        {
            if (!int.TryParse(to, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
            {
                return $"levels: --to takes a level index (got \"{to}\")";
            }

            last = index;
        }

        return null;
    }

    /// <summary>
    /// Needs the full padded form, so 2027-1-5 fails. Exists is asked only about a date that
    /// parsed.
    /// </summary>
    private static bool TryDay(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day)
        && DailyPuzzle.Exists(day);

    /// <summary>
    /// Checks the arguments and prints levels <paramref name="from"/> to <paramref name="to"/> (inclusive; only
    /// <paramref name="from"/> when absent) of a collection. Returns 0, or <see cref="BadArguments"/>.
    /// </summary>
    public static int Run(int collection, int from, int? to, string? format, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        int last = to ?? from;
        string? problem = CheckArguments(collection, from, last, format);
        if (problem is not null)
        {
            error.WriteLine(problem);
            return BadArguments;
        }

        // A null format prints JSON. Write adds no line break, so each piece must bring its own.
        foreach (string level in LevelExport.Print(collection, from, last,
            format == TextFormat ? LevelExportFormat.Text : LevelExportFormat.Json))
        {
            output.Write(level);
        }

        return 0;
    }

    /// <summary>The one-line complaint about the arguments, or null when they are usable.</summary>
    public static string? CheckArguments(int collection, int from, int to, string? format)
    {
        // The match is case-sensitive, so "JSON" is refused; without this check Run would print
        // JSON for any unknown name.
        if (format is not null and not JsonFormat and not TextFormat)
        {
            return $"levels: unknown format \"{format}\"; use \"{JsonFormat}\" or \"{TextFormat}\"";
        }

        if (collection < 0)
        {
            return Invariant($"levels: --collection must not be negative (got {collection})");
        }

        // Comes before the check of the last index: with --from -1 and no --to both are -1, and
        // the message should name the option the user typed.
        if (from < 0)
        {
            return Invariant($"levels: --from must not be negative (got {from})");
        }

        if (to < 0)
        {
            return Invariant($"levels: --to must not be negative (got {to})");
        }

        // Equal bounds pass and mean one level; 3 to 1 is refused.
        if (from > to)
        {
            return Invariant($"levels: --from ({from}) is greater than --to ({to})");
        }

        return null;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting, so the numbers come out the same under
    /// every system culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
