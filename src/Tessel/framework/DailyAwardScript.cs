using System.Globalization;
using Tessel.Platform.Animation;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The daily gift on a menu button: it can be tapped once <see cref="timeBetweenGrants"/> has passed since the last
/// tap, and counts down until then. The tap time is kept under <see cref="PrefsKeys.Player.LastDailyAward"/>, so the
/// wait survives restarts. All times are UTC, stored as round-trip ISO 8601 text.
/// </summary>
public class DailyAwardScript : Component
{
    public const string CollectText = "Collect your reward";

    /// <summary>Picture for the switched-off gift; for the scene, nothing here reads it.</summary>
    public Sprite? disabled;

    /// <summary>The gift's picture; for the scene, nothing here reads it.</summary>
    public Image? giftImage;

    public Text? remainintTimeText;

    /// <summary>The gift's coins; granting them is the scene's wiring of the tap to the coin award.</summary>
    public int coinsToGrant;

    public TimeSpan timeBetweenGrants = TimeSpan.FromHours(12);

    /// <summary>The engine's time when the gift wakes, replaced by the stored tap time before its first frame.</summary>
    public DateTime lastTimeGranted;

    public Button? button;

    public SimpleAnimation? giftAnimation;

    public bool giftAvailable;

    public DateTime m_earliestNextGrant;

    public TimeSpan lastAvailableIn = TimeSpan.Zero;

    // Whether the countdown has been drawn since the gift last stood available (or since the start), so that the
    // first waiting frame always switches the button off, even with under a second left.
    private bool _countdownShown;

    /// <summary>The stored form of a date: round-trip ISO 8601 in UTC.</summary>
    public static string FormatDate(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The text of the minimum date, which a missing key reads as.</summary>
    public static string MinimumDateText => FormatDate(DateTime.MinValue);

    protected override void Awake() => lastTimeGranted = engine.clock.UtcNow;

    protected override void Start()
    {
        button = GetComponent<Button>();
        giftAnimation = GetComponent<SimpleAnimation>();
        button?.onClick.AddListener(OnClick);

        string stored = engine.prefs.GetString(PrefsKeys.Player.LastDailyAward, MinimumDateText);
        if (stored == MinimumDateText)
        {
            engine.prefs.SetString(PrefsKeys.Player.LastDailyAward, stored);
        }

        lastTimeGranted = ParseStoredDate(stored);
        m_earliestNextGrant = AddClamped(lastTimeGranted, timeBetweenGrants);
        NotAfterNow(engine.clock.UtcNow);
    }

    // A tap time later than now can only come from a clock that was ahead, or has been put back since: it becomes
    // now, and is written, so the gift waits at most one interval whatever the clock did.
    private void NotAfterNow(DateTime now)
    {
        if (lastTimeGranted <= now)
        {
            return;
        }
        engine.log.Info($"The last daily award {FormatDate(lastTimeGranted)} is later than now {FormatDate(now)}; it counts from now");
        lastTimeGranted = now;
        m_earliestNextGrant = AddClamped(now, timeBetweenGrants);
        engine.prefs.SetString(PrefsKeys.Player.LastDailyAward, FormatDate(now));
        engine.prefs.Save();
    }

    private DateTime ParseStoredDate(string text)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime parsed))
        {
            return DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        }

        engine.log.Warning($"The last daily award \"{text}\" is not a date; treating it as the minimum date, so the gift is available");
        return DateTime.MinValue;
    }

    protected override void Update()
    {
        DateTime now = engine.clock.UtcNow;
        NotAfterNow(now);
        if (m_earliestNextGrant < now)
        {
            if (!giftAvailable)
            {
                // Stored one interval back, so that after a restart the gift is due at the old tap time: available again.
                string text = lastTimeGranted == DateTime.MinValue ? MinimumDateText : FormatDate(AddClamped(lastTimeGranted, -timeBetweenGrants));
                engine.prefs.SetString(PrefsKeys.Player.LastDailyAward, text);
                giftAvailable = true;
            }

            if (remainintTimeText is not null && remainintTimeText.text != CollectText)
            {
                remainintTimeText.text = CollectText;
            }

            if (button is not null)
            {
                button.interactable = true;
            }

            _countdownShown = false;

            if (giftAnimation is not null && !giftAnimation.isPlaying)
            {
                giftAnimation.Play();
            }

            return;
        }

        TimeSpan remaining = m_earliestNextGrant - now;

        // Compared in whole seconds: the text only changes once a second, so it is not rebuilt every frame.
        if (_countdownShown && WholeSeconds(remaining) == WholeSeconds(lastAvailableIn))
        {
            return;
        }

        _countdownShown = true;
        lastAvailableIn = remaining;
        if (remainintTimeText is not null)
        {
            if (!remainintTimeText.gameObject.activeSelf)
            {
                remainintTimeText.gameObject.SetActive(true);
            }

            remainintTimeText.text = Countdown(remaining);
        }

        if (button is not null && button.interactable)
        {
            button.interactable = false;
        }

        if (giftAnimation is not null && giftAnimation.isPlaying)
        {
            giftAnimation.Stop();
        }
    }

    /// <summary>
    /// The tap: restarts the wait and, with <see cref="coinsToGrant"/> set, awards the gift's coins. The gift is used
    /// up in the same durable write that stores its award; when that write fails the tap is not taken.
    /// </summary>
    public void OnClick()
    {
        DateTime now = engine.clock.UtcNow;
        CoinsManager? coins = CoinsManager.instance;
        if (coinsToGrant > 0 && IsLive(coins))
        {
            bool hadStored = engine.prefs.HasKey(PrefsKeys.Player.LastDailyAward);
            string stored = engine.prefs.GetString(PrefsKeys.Player.LastDailyAward, MinimumDateText);
            (DateTime last, DateTime next, bool available) = (lastTimeGranted, m_earliestNextGrant, giftAvailable);
            bool taken = coins!.TryAwardCoins(coinsToGrant, AwardEntry.DailyGift, () => UseUp(now), () =>
            {
                (lastTimeGranted, m_earliestNextGrant, giftAvailable) = (last, next, available);
                if (hadStored)
                {
                    engine.prefs.SetString(PrefsKeys.Player.LastDailyAward, stored);
                }
                else
                {
                    engine.prefs.DeleteKey(PrefsKeys.Player.LastDailyAward);
                }
            });
            if (!taken)
            {
                engine.log.Warning("The daily gift could not be stored; it stays available");
            }
            return;
        }

        UseUp(now);
    }

    private void UseUp(DateTime now)
    {
        lastTimeGranted = now;
        m_earliestNextGrant = AddClamped(now, timeBetweenGrants);
        engine.prefs.SetString(PrefsKeys.Player.LastDailyAward, FormatDate(lastTimeGranted));
        giftAvailable = false;
    }

    /// <summary>The countdown's text: hours, minutes and seconds, two digits each, after the whole days if any.</summary>
    public static string Countdown(TimeSpan remaining) => remaining.Days > 0
        ? string.Format(CultureInfo.InvariantCulture, "{0}d {1:00}:{2:00}:{3:00}", remaining.Days, remaining.Hours, remaining.Minutes, remaining.Seconds)
        : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", remaining.Hours, remaining.Minutes, remaining.Seconds);

    private static long WholeSeconds(TimeSpan span) => (long)span.TotalSeconds;

    // A stored time near either end of the calendar must not overflow the date arithmetic.
    private static DateTime AddClamped(DateTime time, TimeSpan by)
    {
        long ticks = time.Ticks + by.Ticks;
        if (by.Ticks > 0 && ticks < time.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        }

        if (ticks < DateTime.MinValue.Ticks)
        {
            return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        }

        return new DateTime(ticks, DateTimeKind.Utc);
    }
}
