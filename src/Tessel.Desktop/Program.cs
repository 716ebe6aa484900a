using System.CommandLine;
using Tessel.Assets.Audio;
using Tessel.Desktop.Commands;
using Tessel.Desktop.Hosting;
using Tessel.Desktop.Showcase;
using Tessel.Net;
using Tessel.Platform;
using Tessel.Scene;

namespace Tessel.Desktop;

/// <summary>
/// <c>tessel</c>: with no command it plays; <c>tessel showcase</c> opens the UI toolkit's showcase;
/// <c>tessel levels</c> prints generated boards and never opens a window.
/// </summary>
public static class Program
{
    /// <summary>Exit code for arguments the program cannot use.</summary>
    internal const int BadArguments = 2;

    /// <summary>The scene <c>tessel</c> plays. Its sounds are synthesised on worker threads from this call on, while
    /// the window opens; the scene build waits for them only if they are not done by then.</summary>
    internal static Action<Engine, NetworkConfiguration> GameScene()
    {
        var sounds = Task.Run(() => SoundLibrary.Create());
        return (engine, network) => Tessel.Scene.GameScene.Build(engine, new GameAssets(sounds.GetAwaiter().GetResult()), network);
    }

    public static int Main(string[] args)
    {
        // Before anything touches Console, so its streams open on the borrowed console.
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        return Run(args, new InvocationConfiguration());
    }

    internal static int Run(string[] args, InvocationConfiguration io)
    {
        var root = CreateRootCommand();
        ParseResult parsed = root.Parse(args);
        // One line, not the help page: scripts read the first line of stderr.
        if (parsed.Errors.Count > 0)
        {
            io.Error.WriteLine(parsed.Errors[0].Message);
            return BadArguments;
        }

        return parsed.Invoke(io);
    }

    internal static RootCommand CreateRootCommand()
    {
        RootCommand root = new("Tessel, a link puzzle for the desktop. Without a command it opens the game.");
        var play = new WindowOptions();
        play.AddTo(root);
        root.SetAction(result => OpenWindow(play.Read(result) with { playsGame = true }, GameScene(), result));

        Command showcase = new("showcase", "Open the UI toolkit's showcase: every control in every state.");
        var showcaseOptions = new WindowOptions();
        showcaseOptions.AddTo(showcase, playsGame: false);
        showcase.SetAction(result => OpenWindow(showcaseOptions.Read(result), (engine, _) => ShowcaseScene.Build(engine), result));

        root.Subcommands.Add(showcase);
        root.Subcommands.Add(LevelsCommand.Create());
        root.Subcommands.Add(IconCommand.Create());
        return root;
    }

    private static int OpenWindow(DesktopOptions options, Action<Engine, NetworkConfiguration> scene, ParseResult result)
    {
        var io = result.InvocationConfiguration;
        return DesktopHost.Run(options, scene, io.Output, io.Error);
    }
}
