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
        Option<int> collection = new("--collection", "-c")
        {
            Description = "Collection index, from 0 (0 Easy, 1 Normal, 2 Hard, others generic).",
            HelpName = "INDEX",
            Required = true,
        };
        Option<int> from = new("--from")
        {
            Description = "First level index, from 0.",
            HelpName = "INDEX",
            DefaultValueFactory = _ => 0,
        };
        Option<int?> to = new("--to")
        {
            Description = "Last level index, inclusive (default: the same as --from).",
            HelpName = "INDEX",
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
            from,
            to,
            format,
        };
        command.SetAction(parseResult =>
        {
            InvocationConfiguration io = parseResult.InvocationConfiguration;
            return Run(
                parseResult.GetValue(collection),
                parseResult.GetValue(from),
                parseResult.GetValue(to),
                parseResult.GetValue(format),
                io.Output,
                io.Error);
        });
        return command;
    }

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
        if (format is not null and not JsonFormat and not TextFormat)
        {
            return $"levels: unknown format \"{format}\"; use \"{JsonFormat}\" or \"{TextFormat}\"";
        }

        if (collection < 0)
        {
            return Invariant($"levels: --collection must not be negative (got {collection})");
        }

        if (from < 0)
        {
            return Invariant($"levels: --from must not be negative (got {from})");
        }

        if (to < 0)
        {
            return Invariant($"levels: --to must not be negative (got {to})");
        }

        if (from > to)
        {
            return Invariant($"levels: --from ({from}) is greater than --to ({to})");
        }

        return null;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
