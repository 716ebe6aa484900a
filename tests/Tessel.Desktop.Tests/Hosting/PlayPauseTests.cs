using Tessel.Desktop.Hosting;

namespace Tessel.Desktop.Tests.Hosting;

public sealed class PlayPauseTests
{
    /// <summary>
    /// Ticks at 60 a second, as segments "SECONDS:PAINTS-A-SECOND" one after another; the seconds (from the start,
    /// at the end of the tick) at which a pause is reported.
    /// </summary>
    [Theory]
    [InlineData("3:60 20:0", "10")]                    // play, then stillness: one report, at the end of the first quiet window
    [InlineData("3:60 60:1", "10")]                    // a clock painting once a second after play: still one report
    [InlineData("3:60 30:8 20:0", "40")]               // ambient motion (8 a second) is not a pause; its settling is
    [InlineData("3:60 12:0 3:60 12:0", "10 25")]       // each pause after play is reported, once
    [InlineData("60:0", "5")]                          // the start counts as play: the first stillness is a pause
    [InlineData("8:60 2:0 8:60", "")]                  // short breaths within play are not
    public void A_pause_is_reported_once_after_play_however_little_a_clock_paints(string segments, string reported)
    {
        var pause = new PlayPause();
        var at = new List<int>();
        int tick = 0;
        foreach (var segment in segments.Split(' '))
        {
            var parts = segment.Split(':');
            int seconds = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            int perSecond = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < seconds * 60; i++, tick++)
            {
                bool painted = perSecond > 0 && i % (60 / perSecond) == 0;
                if (pause.Tick(painted)) at.Add((tick + 1) / 60);
            }
        }
        Assert.Equal(reported, string.Join(' ', at));
    }
}
