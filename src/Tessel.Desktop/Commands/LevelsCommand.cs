using System.CommandLine;
using Tessel.Scripts;

namespace Tessel.Desktop.Commands;

/// <summary>
/// <c>tessel levels</c>: prints generated boards as JSON Lines or text art. Runs the level recipes only, never the
/// window or the audio device, so it works on a machine without a display.
/// </summary>
public static class LevelsCommand
{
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
            DefaultValueFactory = _ => LevelExport.JsonFormat,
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
            return LevelExport.Run(
                parseResult.GetValue(collection),
                parseResult.GetValue(from),
                parseResult.GetValue(to),
                parseResult.GetValue(format),
                io.Output,
                io.Error);
        });
        return command;
    }
}
