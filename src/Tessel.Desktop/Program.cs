using System.CommandLine;
using Tessel.Desktop.Commands;

namespace Tessel.Desktop;

public static class Program
{
    /// <summary>Exit code for arguments the program cannot use.</summary>
    internal const int BadArguments = 2;

    public static int Main(string[] args) => Run(args, new InvocationConfiguration());

    internal static int Run(string[] args, InvocationConfiguration io)
    {
        RootCommand root = new("Tessel, a link puzzle for the desktop.") { LevelsCommand.Create() };
        root.SetAction(_ => 0);
        ParseResult parsed = root.Parse(args);
        // One line, not the help page: scripts read the first line of stderr.
        if (parsed.Errors.Count > 0)
        {
            io.Error.WriteLine(parsed.Errors[0].Message);
            return BadArguments;
        }

        return parsed.Invoke(io);
    }
}
