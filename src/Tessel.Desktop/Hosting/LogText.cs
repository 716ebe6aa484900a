namespace Tessel.Desktop.Hosting;

/// <summary>Helpers for the host's own log lines.</summary>
internal static class LogText
{
    /// <summary>An exception's message without its closing full stop, so the log line can go on after it.</summary>
    public static string Clause(string message) => message.TrimEnd().TrimEnd('.');
}
