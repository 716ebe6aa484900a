/*
 * Checks that web addresses go to the system's opener as one separate argument and that other
 * schemes are refused. CreateStartInfo can be inspected without starting anything, while Open runs
 * the program given as opener and returns whether that worked.
 */
using Tessel.Platform.Logging;
using Tessel.Platform.Services;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Services;

public class SystemBrowserTests
{
    /// <summary>
    /// Uri does the escaping: a space becomes %20 and a double quote %22, while characters such as
    /// ; and $( ) pass through unchanged. They stay plain text because no shell parses the
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("https://shop.example.com/pay?order=1&sign=a b\"c;rm -rf ~", "https://shop.example.com/pay?order=1&sign=a%20b%22c;rm%20-rf%20~")]
    [InlineData("http://example.com/$(reboot)", "http://example.com/$(reboot)")]
    public void An_address_is_one_escaped_argument_never_a_shell_string(string address, string argument)
    {
        var start = SystemBrowser.CreateStartInfo(new Uri(address))!;
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        Assert.Equal([argument], start.ArgumentList);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", start.FileName);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:a@example.com")]
    public void Only_http_and_https_are_opened(string address)
    {
        var sink = new TestLogSink();
        // This opener would succeed if it were run, so a false result from Open comes from the
        // scheme check.
        var browser = new SystemBrowser(new Log().AddSink(sink), opener: "/bin/true");
        Assert.Null(SystemBrowser.CreateStartInfo(new Uri(address)));
        Assert.False(browser.Open(new Uri(address)));
        Assert.True(sink.Contains("only absolute http and https", LogLevel.Warning));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_opener_receives_the_address_as_a_single_argument()
    {
        using var dir = new TempFolder();
        var output = dir.File("args.txt");
        var script = dir.File("opener.sh");
        // The script records its argument count and first argument. It writes to a ".part" file
        // and renames it, so the polling below cannot pick up a half-written result.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{output}.part' && mv '{output}.part' '{output}'\n");
        // Without the execute permission the script could not be started as a program.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var browser = new SystemBrowser(new Log(), opener: script);
        Assert.True(browser.Open(new Uri("https://example.com/a b;echo hacked")));
        // Open does not wait for the opener to finish, so this polls up to 200 times at 25 ms,
        // about five seconds.
        for (int i = 0; i < 200 && !File.Exists(output); i++) Thread.Sleep(25);
        Assert.Equal(["1", "https://example.com/a%20b;echo%20hacked"], File.ReadAllLines(output));
    }

    [Fact]
    public void A_missing_opener_is_logged_and_reported_as_not_opened()
    {
        var sink = new TestLogSink();
        // Starting a program that does not exist must end in a log entry and false, not in an
        // exception reaching the caller.
        var browser = new SystemBrowser(new Log().AddSink(sink), opener: "/nonexistent/tessel-opener");
        Assert.False(browser.Open(new Uri("https://example.com/")));
        Assert.True(sink.Contains("Could not open", LogLevel.Error));
    }
}
