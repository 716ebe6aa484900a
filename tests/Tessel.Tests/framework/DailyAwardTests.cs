/*
 * Checks the daily gift's countdown, button, animation and stored time against a clock that the
 * tests set by hand. The stored time is the last grant, and the gift opens only once the clock is
 * strictly past that time plus the interval, 12 hours unless a test changes it. Most tests write a
 * stored time into MemoryPreferences, build a Gift over it and run single frames at chosen
 * moments. Giving the same preferences to a second Gift plays the part of a restart.
 */
using GameTemplate.Scripts;
using Tessel.Platform.Animation;
using Tessel.Platform.Hosting;
using Tessel.Platform.Logging;
using Tessel.Platform.Scene;
using Tessel.Platform.Storage;
using Tessel.Platform.UI;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public class DailyAwardTests : SceneTest
{
    /// <summary>
    /// The earliest DateTime in the stored format, with seven decimals and a Z. The script stores
    /// it when there is no readable time to go by.
    /// </summary>
    private const string MinimumText = "0001-01-01T00:00:00.0000000Z";

    private static readonly DateTime TenOClock = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Utc);

    private sealed class Gift : IDisposable
    {
        /// <summary>
        /// Runs no frame, so a test can still change the text, the interval or the button's
        /// surroundings before the script first updates. The start time falls back to ten o'clock.
        /// </summary>
        public Gift(IPreferences? prefs = null, DateTime? start = null)
        {
            host = new HeadlessHost(prefs, start: start ?? TenOClock);
            host.Load(engine =>
            {
                GameObject obj = engine.CreateObject("Gift");
                button = obj.AddComponent<Button>();
                animation = obj.AddComponent<SimpleAnimation>();
                // The clip loops, so isPlaying turns false only when the script stops the
                // animation, not because the clip has run out.
                animation.clip = new AnimationClip("Wobble", 1f, static (_, _) => { }, loop: true);
                daily = obj.AddComponent<DailyAwardScript>();
                text = engine.CreateObject("Countdown", obj).AddComponent<Text>();
                daily.remainintTimeText = text;
            });
        }

        public HeadlessHost host { get; }

        public Button button { get; private set; } = null!;

        public SimpleAnimation animation { get; private set; } = null!;

        public DailyAwardScript daily { get; private set; } = null!;

        public Text text { get; private set; } = null!;

        /// <summary>
        /// Reads the preferences afresh on each call. The fallback text tells a key that was never
        /// written from one holding an empty text.
        /// </summary>
        public string stored => host.prefs.GetString(PrefsKeys.Player.LastDailyAward, "(missing)");

        // One frame at the moment given, the clock set there first.
        public void FrameAt(DateTime utc)
        {
            host.clock.Set(utc);
            // A step of zero adds no time, so the frame sees exactly the moment set. The checks on
            // the due instant, one tick apart, depend on this.
            host.engine.Step(0f);
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void On_a_fresh_store_the_gift_is_available_in_the_first_frame()
    {
        using var gift = new Gift();
        gift.host.Step();

        Assert.Equal(MinimumText, gift.stored);
        Assert.Equal("Collect your reward", gift.text.text);
        Assert.True(gift.button.interactable);
        Assert.True(gift.animation.isPlaying);
        Assert.True(gift.daily.giftAvailable);
    }

    [Fact]
    public void A_tap_starts_the_countdown_and_the_due_instant_still_waits()
    {
        using var gift = new Gift();
        gift.host.Step();
        // Sets the clock to ten again after the first frame, so that the tap is stored with
        // exactly that time.
        gift.host.clock.Set(TenOClock);

        gift.button.Press();
        Assert.Equal("2026-03-14T10:00:00.0000000Z", gift.stored);

        gift.FrameAt(TenOClock.AddSeconds(1));
        Assert.Equal("11:59:59", gift.text.text);
        Assert.False(gift.button.interactable);
        Assert.False(gift.animation.isPlaying);

        // 1.5 s are left and the text shows 1, so fractions of a second are cut off and not
        // rounded up.
        gift.FrameAt(TenOClock.AddHours(11).AddMinutes(59).AddSeconds(58.5));
        Assert.Equal("00:00:01", gift.text.text);

        // Exactly 12 hours after the tap nothing is left to count, yet the gift stays closed
        // because the clock has to be past the due time. One tick later it opens.
        gift.FrameAt(TenOClock.AddHours(12));
        Assert.Equal("00:00:00", gift.text.text);
        Assert.False(gift.button.interactable);
        Assert.False(gift.daily.giftAvailable);

        gift.FrameAt(TenOClock.AddHours(12).AddTicks(1));
        Assert.Equal("Collect your reward", gift.text.text);
        Assert.True(gift.button.interactable);
        Assert.True(gift.animation.isPlaying);

        // Turning available moved the stored time back one interval, so a restart finds the gift due already.
        Assert.Equal("2026-03-13T22:00:00.0000000Z", gift.stored);
    }

    [Fact]
    public void A_start_with_under_a_second_left_still_switches_the_gift_off_at_once()
    {
        var prefs = new MemoryPreferences();
        // Half a second past 22:00 plus 12 hours is due at 10:00:00.5, so the first frame at ten
        // has 0.5 s left.
        prefs.SetString(PrefsKeys.Player.LastDailyAward, "2026-03-13T22:00:00.5000000Z");
        using var gift = new Gift(prefs);
        gift.text.text = "scene text";
        // The button starts out tappable, so the first frame has to switch it off even though the
        // countdown already reads 00:00:00.
        Assert.True(gift.button.interactable);

        gift.FrameAt(TenOClock);

        Assert.Equal("00:00:00", gift.text.text);
        Assert.False(gift.button.interactable);
        Assert.False(gift.animation.isPlaying);

        // 0.6 s after ten is 0.1 s past the due time.
        gift.FrameAt(TenOClock.AddSeconds(0.6));
        Assert.True(gift.button.interactable);
        Assert.Equal("Collect your reward", gift.text.text);
    }

    [Fact]
    public void The_countdown_shows_a_hidden_text_and_whole_days_when_the_wait_is_longer()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefsKeys.Player.LastDailyAward, "2026-03-14T09:30:00.0000000Z");
        using var gift = new Gift(prefs);
        // Both changes come before the first frame, which must count with the longer interval and
        // switch the hidden text on.
        gift.daily.timeBetweenGrants = TimeSpan.FromHours(36);
        gift.text.gameObject.SetActive(false);

        gift.FrameAt(TenOClock);

        // Due at 2026-03-15T21:30: one day, 11 hours and 30 minutes away.
        Assert.True(gift.text.gameObject.activeSelf);
        Assert.Equal("1d 11:30:00", gift.text.text);
        // Half an hour of the 36 has passed since the stored 09:30, so 35.5 hours remain, the same
        // span the text shows as one day and 11:30.
        Assert.Equal(TimeSpan.FromHours(35.5), gift.daily.lastAvailableIn);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, "12:00:00")]
    [InlineData(0, 11, 59, 59, "11:59:59")]
    [InlineData(1, 0, 0, 0, "1d 00:00:00")]
    [InlineData(400, 23, 5, 9, "400d 23:05:09")]
    public void The_countdown_text_keeps_the_days(int days, int hours, int minutes, int seconds, string shown)
    {
        var span = new TimeSpan(days, hours, minutes, seconds);
        // The row of zeros stands for 12 hours, hence its expected 12:00:00. A day part appears
        // only from 24 hours on, and its number is not padded or capped, as the 400 days show.
        Assert.Equal(shown, DailyAwardScript.Countdown(span == TimeSpan.Zero ? TimeSpan.FromHours(12) : span));
    }

    [Theory]
    // The wall clock put back 2 days after a tap, and a tap made while it was a year ahead, then put right.
    [InlineData(-2 * 24.0)]
    [InlineData(-365 * 24.0)]
    public void A_tap_time_later_than_now_counts_from_now_so_the_gift_waits_at_most_one_interval(double clockMovedHours)
    {
        var prefs = new MemoryPreferences();
        // The first gift is disposed before the second is built, and only the preferences carry
        // the tap over to it.
        using (var gift = new Gift(prefs))
        {
            gift.FrameAt(TenOClock);
            gift.daily.OnClick();
            gift.FrameAt(TenOClock.AddSeconds(1));
            Assert.Equal("11:59:59", gift.text.text);
        }

        // For the first row this is 12 March at ten, two days before the stored tap. A tap in the
        // future is replaced by the current time, so the wait is a full 12 hours and not two and a
        // half days.
        DateTime now = TenOClock.AddHours(clockMovedHours);
        using (var again = new Gift(prefs, start: now))
        {
            again.FrameAt(now);
            Assert.Equal(DailyAwardScript.FormatDate(now), again.stored);
            Assert.Equal("12:00:00", again.text.text);
            Assert.False(again.button.interactable);
            again.FrameAt(now.AddHours(12));
            Assert.False(again.button.interactable);
            again.FrameAt(now.AddHours(12).AddSeconds(1));
            Assert.True(again.button.interactable);
            Assert.Equal(DailyAwardScript.CollectText, again.text.text);
        }
    }

    [Fact]
    public void The_clock_put_back_under_a_running_game_shortens_the_wait_to_one_interval_at_most()
    {
        var prefs = new MemoryPreferences();
        using var gift = new Gift(prefs);
        // The tap is made in March 2027, so its gift would be due that evening at 22:00. Once the
        // clock is back in 2026 a single frame, without a restart, must rewrite the stored time to
        // ten and open the gift 12 hours later.
        gift.FrameAt(TenOClock.AddYears(1));
        gift.daily.OnClick();
        gift.FrameAt(TenOClock.AddYears(1).AddSeconds(1));

        // Put right: the year-ahead tap would lock the gift for a year; it counts from now instead.
        gift.FrameAt(TenOClock);
        Assert.Equal(DailyAwardScript.FormatDate(TenOClock), gift.stored);
        Assert.Equal("12:00:00", gift.text.text);
        gift.FrameAt(TenOClock.AddHours(12).AddSeconds(1));
        Assert.True(gift.button.interactable);
    }

    [Fact]
    public void Every_start_before_a_tap_moves_the_stored_time_back_once()
    {
        var prefs = new MemoryPreferences();
        // 20:00 plus 12 hours is 08:00, already past at ten, so the first start opens the gift and
        // moves the time back to 08:00 on the 13th. The second start reads that value and moves it
        // back by another 12 hours.
        prefs.SetString(PrefsKeys.Player.LastDailyAward, "2026-03-13T20:00:00.0000000Z");
        foreach (string expected in new[] { "2026-03-13T08:00:00.0000000Z", "2026-03-12T20:00:00.0000000Z" })
        {
            using var gift = new Gift(prefs);
            gift.host.Step();
            // A second frame shows that the move happens once for each start and not on every
            // frame.
            gift.host.Step();
            Assert.True(gift.button.interactable);
            Assert.Equal(expected, gift.stored);
        }
    }

    /// <summary>
    /// The last text has the shape of a date, but its month, day and hour are out of range. It must
    /// be handled like plain words, with a warning that quotes the text.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("2026-13-45T99:00:00Z")]
    public void An_unreadable_stored_time_makes_the_gift_available_and_says_so(string stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefsKeys.Player.LastDailyAward, stored);
        using var gift = new Gift(prefs);

        gift.host.Step();

        Assert.True(gift.button.interactable);
        Assert.Equal("Collect your reward", gift.text.text);
        Assert.Equal(MinimumText, gift.stored);
        Assert.True(gift.host.logSink.Contains($"The last daily award \"{stored}\" is not a date", LogLevel.Warning));
    }

    /// <summary>
    /// In the first row, 12 hours before 05:00 on the first day would fall below the earliest date,
    /// so the time stops there. In the second, adding 12 hours would pass the last date, but a
    /// stored time later than now is replaced by now.
    /// </summary>
    [Theory]
    [InlineData("0001-01-01T05:00:00.0000000Z", "0001-01-01T00:00:00.0000000Z")]
    [InlineData("9999-12-31T20:00:00.0000000Z", "2026-03-14T10:00:00.0000000Z")]
    public void Times_at_the_ends_of_the_calendar_do_not_overflow(string stored, string after)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefsKeys.Player.LastDailyAward, stored);
        using var gift = new Gift(prefs);

        gift.FrameAt(TenOClock);

        Assert.Equal(after, gift.stored);
        Assert.DoesNotContain(gift.host.logSink.entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void A_time_written_in_another_zone_reads_as_the_same_instant()
    {
        var prefs = new MemoryPreferences();
        // 11:00 at +02:00 is 09:00 UTC, so the gift is due at 21:00 and 11 hours remain at ten.
        // Read without its offset it would lie in the future and the text would show 12:00:00.
        prefs.SetString(PrefsKeys.Player.LastDailyAward, "2026-03-14T11:00:00+02:00");
        using var gift = new Gift(prefs);
        gift.FrameAt(TenOClock);
        Assert.Equal(new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc), gift.daily.lastTimeGranted);
        Assert.Equal("11:00:00", gift.text.text);
    }
}
