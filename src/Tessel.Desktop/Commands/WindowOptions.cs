/*
 * Declares the command-line options for opening the window and turns a parse result into the
 * DesktopOptions the host runs on. The constructor attaches the value checks, AddTo registers the
 * options on a command, and Read fetches the values once parsing is done. Values are looked up by
 * option object, so Read has to be called on the same instance whose AddTo filled the parsed
 * command. Bad input is reported as a parse error by the validators and the window size parser,
 * and Read relies on that instead of checking again.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tessel.Desktop.Hosting;
using Tessel.Platform.Storage;

namespace Tessel.Desktop.Commands;

/// <summary>The options of every command that opens the window, made once per command.</summary>
internal sealed class WindowOptions
{
    /// <summary>
    /// Null when the option is absent, which is not the same as passing the default size: the host
    /// fits the window to the screen and restores the last placement only when this is null.
    /// </summary>
    public Option<(int width, int height)?> window { get; } = new("--window")
    {
        Description = "Window size in display points, WIDTHxHEIGHT (default 450x800).",
        HelpName = "WxH",
        CustomParser = ParseWindowSize,
    };

    public Option<bool> fullscreen { get; } = new("--fullscreen") { Description = "Start in fullscreen (F11 toggles it)." };

    public Option<string?> dataDir { get; } = new("--data-dir")
    {
        Description = $"Folder for preferences, the device identifier, the log and the embedded server's data (default {DataFolder.Resolve()}).",
        HelpName = "DIR",
    };

    public Option<bool> offline { get; } = new("--offline") { Description = "Play without a game server." };

    public Option<string?> protocol { get; } = new("--protocol")
    {
        Description = "Play against another game server, described by its protocol settings file (default: start the embedded server).",
        HelpName = "FILE",
    };

    public Option<string?> screenshot { get; } = new("--screenshot")
    {
        Description = "Save the window as a PNG after --frames frames, then exit.",
        HelpName = "FILE",
    };

    public Option<int?> frames { get; } = new("--frames")
    {
        Description = $"Frames to run before the screenshot (default {DesktopOptions.DefaultScreenshotFrames}); without --screenshot, exit after them.",
        HelpName = "N",
    };

    /// <summary>
    /// The host lets 180 warm-up frames pass before it measures, so a full run lasts longer than N
    /// frames.
    /// </summary>
    public Option<int?> benchFrames { get; } = new("--bench-frames")
    {
        Description = "Measure N frames and print the median CPU time per frame, then exit.",
        HelpName = "N",
    };

    public Option<string?> font { get; } = new("--font")
    {
        Description = "TrueType font file for the text (default: the system's sans-serif face).",
        HelpName = "FILE",
    };

    public Option<bool> silent { get; } = new("--silent") { Description = "No sound, even with a sound device." };

    public Option<string?> start { get; } = new("--start")
    {
        Description = "Screen to open first: menu, collections, levels:C, game:C:L, hint:C:L, complete:C:L, game-complete, settings, quit, statistics, daily, calendar, endless, next-move:C:L, daily-board or endless-board:T (C, L and T from 1).",
        HelpName = "SCREEN",
    };

    public Option<string?> startLevel { get; } = StartLevelOption.Create();

    /// <summary>For tests and screenshots: the game's clock runs on from this UTC date (the daily puzzle follows it).</summary>
    public Option<string?> utcDate { get; } = new("--utc-date")
    {
        Description = "For tests: play as if today were this UTC date (YYYY-MM-DD); the clock runs on from the same time of day.",
        HelpName = "DATE",
        Hidden = true,
    };

    /// <summary>
    /// The default factory supplies "on" when the option is left out, so Read gets a real string
    /// either way.
    /// </summary>
    public Option<string> inputHook { get; } = new("--input-hook")
    {
        Description = "on (default): hear every press and release as it happens; off: read the mouse and keys once a frame.",
        HelpName = "on|off",
        DefaultValueFactory = _ => "on",
    };

    /// <summary>
    /// The checks are attached here because a property initializer cannot refer to another instance
    /// member, and these lambdas need the option they check.
    /// </summary>
    public WindowOptions()
    {
        frames.Validators.Add(r => Positive(r, frames));
        benchFrames.Validators.Add(r => Positive(r, benchFrames));
        // Any other word is a parse error, which is why Read only has to compare with "off".
        inputHook.AcceptOnlyFromAmong("on", "off");
        utcDate.Validators.Add(r =>
        {
            // An absent option passes. The match is exact, so a month or day without its leading
            // zero is refused; Read parses with the same format and would throw on text let
            // through here.
            if (r.GetValue(utcDate) is { } text && !DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out _))
            {
                r.AddError("--utc-date takes a date as YYYY-MM-DD");
            }
        });
    }

    /// <summary>Adds the options; those that only the game uses are accepted but left out of the showcase's help.</summary>
    public void AddTo(Command command, bool playsGame = true)
    {
        // utcDate is not in this list, so it stays hidden for the game too.
        foreach (var gameOnly in new Option[] { offline, protocol, start, startLevel }) gameOnly.Hidden = !playsGame;
        // This rewrites the option object itself, so an instance set up for the showcase must not
        // also serve a game command.
        if (!playsGame) dataDir.Description = $"Folder for the showcase's settings and the log (default {DataFolder.Resolve()}).";
        command.Options.Add(window);
        command.Options.Add(fullscreen);
        command.Options.Add(dataDir);
        command.Options.Add(offline);
        command.Options.Add(protocol);
        command.Options.Add(screenshot);
        command.Options.Add(frames);
        command.Options.Add(benchFrames);
        command.Options.Add(font);
        command.Options.Add(silent);
        command.Options.Add(start);
        command.Options.Add(startLevel);
        command.Options.Add(inputHook);
        command.Options.Add(utcDate);
    }

    /// <summary>
    /// When both start options are given the level wins: "--start menu --start-level 3:81" yields
    /// "game:3:81".
    /// </summary>
    public DesktopOptions Read(ParseResult result) => new()
    {
        window = result.GetValue(window),
        fullscreen = result.GetValue(fullscreen),
        dataDir = result.GetValue(dataDir),
        offline = result.GetValue(offline),
        protocol = result.GetValue(protocol),
        screenshot = result.GetValue(screenshot),
        frames = result.GetValue(frames),
        benchFrames = result.GetValue(benchFrames),
        font = result.GetValue(font),
        silent = result.GetValue(silent),
        inputHook = result.GetValue(inputHook) != "off",
        start = StartLevelOption.StartScreen(result.GetValue(start), result.GetValue(startLevel)),
        utcDate = result.GetValue(utcDate) is { } date
            ? DateOnly.ParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)
            : null,
    };

    private static void Positive(OptionResult result, Option<int?> option)
    {
        // A missing value is null, which does not match "< 1" and passes; 0 and negative numbers
        // are reported.
        if (result.GetValue(option) is < 1) result.AddError($"{option.Name} must be at least 1");
    }

    internal static (int width, int height)? ParseWindowSize(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var parts = text.Split('x', 'X', '×');
        // NumberStyles.None admits digits only, so signs and spaces fail, as does a number too
        // large for an int. All of these get the format message below, not the range one.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            // Both limits are inclusive: 100x100 is accepted, 99x800 gets the range error.
            if (w >= 100 && h >= 100 && w <= 16384 && h <= 16384) return (w, h);
            result.AddError($"--window {text}: each side must be from 100 to 16384");
            return null;
        }
        result.AddError($"--window takes WIDTHxHEIGHT, for example 450x800 (got \"{text}\")");
        return null;
    }
}
