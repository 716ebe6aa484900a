using Microsoft.Extensions.Logging;

namespace Tessel.Server.Hosting;

/// <summary>
/// Logs why /health fails once when it starts failing, and once when it recovers: no line per probe. The reason of
/// later failures is not logged again (a driver's messages vary from one failed attempt to the next).
/// </summary>
internal sealed partial class HealthWatch(ILogger log)
{
    private readonly Lock gate = new();
    private bool failing;

    public void Answered()
    {
        lock (gate)
        {
            if (!failing)
            {
                return;
            }
            failing = false;
        }
        LogRecovered(log);
    }

    public void Failed(string reason)
    {
        lock (gate)
        {
            if (failing)
            {
                return;
            }
            failing = true;
        }
        LogFailing(log, reason);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "/health answers 503: {Reason}")]
    private static partial void LogFailing(ILogger log, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "/health answers 200 again: the database answers")]
    private static partial void LogRecovered(ILogger log);
}
