using System.Globalization;
using Tessel.Platform.Scene;

namespace Tessel.Services;

/// <summary>
/// Tries the login again after it failed in transport (no reply, a time-out, a 5xx): after 1 s, 2 s, 4 s … at most
/// 60 s, each wait stretched by up to a quarter at random so that many devices do not come back in step. The
/// waits run on the engine's clock. A refused login is not retried here: the player taps the label to try again.
/// </summary>
public class LoginRetryScript : Component
{
    public const double FirstDelaySeconds = 1;
    public const double MaxDelaySeconds = 60;

    // The share of a wait that the jitter may add.
    private const double JitterShare = 0.25;

    private static readonly SingleInstance<LoginRetryScript> single = new();

    public static LoginRetryScript? instance => single.current;

    /// <summary>A number in [0, 1) for each wait; the engine's random source unless a test sets another.</summary>
    public Func<double>? jitter;

    private Random random = new();

    // Transport failures in a row since the last reply.
    private int failures;

    // When the next try is due on the clock, in milliseconds; -1 when none is planned.
    private long dueAt = -1;

    /// <summary>Whether the login is between a transport failure and the next reply: the label says "Connecting…".</summary>
    public bool connecting { get; private set; }

    /// <summary>Seconds from the last failure to the planned try, for the log and for tests.</summary>
    public double lastDelay { get; private set; }

    protected override void Awake()
    {
        if (!single.Claim(this))
        {
            return;
        }
        random = new Random(unchecked((int)engine.clock.UtcNow.Ticks));
    }

    /// <summary>The wait before try number <paramref name="failuresSoFar"/> + 1, before the jitter.</summary>
    public static double BaseDelay(int failuresSoFar) =>
        Math.Min(MaxDelaySeconds, FirstDelaySeconds * Math.Pow(2, Math.Max(0, failuresSoFar - 1)));

    /// <summary>The login failed in transport: plans the next try.</summary>
    public void Failed()
    {
        failures++;
        double share = jitter?.Invoke() ?? random.NextDouble();
        lastDelay = Math.Min(MaxDelaySeconds, BaseDelay(failures) * (1 + (JitterShare * Math.Clamp(share, 0, 1))));
        dueAt = engine.clock.ElapsedMilliseconds + (long)Math.Round(lastDelay * 1000);
        connecting = true;
        engine.log.Warning(string.Format(CultureInfo.InvariantCulture, "Login failed in transport ({0} in a row); trying again in {1:0.00} s",
            failures, lastDelay));
    }

    /// <summary>The server answered the login, accepting or refusing it: the waits start from 1 s again.</summary>
    public void Answered()
    {
        failures = 0;
        dueAt = -1;
        connecting = false;
    }

    /// <summary>Logs in now instead of waiting (a tap on the label).</summary>
    public void TryNow()
    {
        dueAt = -1;
        LoginNet.Instacne.AutoLogin();
    }

    protected override void Update()
    {
        if (dueAt < 0 || engine.clock.ElapsedMilliseconds < dueAt)
        {
            return;
        }
        dueAt = -1;
        LoginNet.Instacne.AutoLogin();
    }
}
