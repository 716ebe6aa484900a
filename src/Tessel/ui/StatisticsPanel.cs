using System.Globalization;
using GameTemplate.Scripts;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>The statistics panel: per collection the levels solved, three-star levels, stars, moves and time on boards.</summary>
public class StatisticsPanel : Component
{
    public PlayRecords? records;

    /// <summary>One text per collection, in the collections' order.</summary>
    public Text[] lines = [];

    /// <summary>The endless tracks: solves, best moves and stars of each.</summary>
    public Text? endlessLine;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (records is null) return;
        for (int c = 0; c < lines.Length && c < records.collections.Length; c++)
        {
            lines[c].text = Describe(records.Record(c));
        }

        if (endlessLine is not null) endlessLine.text = DescribeEndless(new DailyRecords(engine.prefs));
    }

    /// <summary>"Endless · Small 4 (best 9, 12 ★) · Medium 0 · Large 0": solves, best moves and stars per track.</summary>
    public static string DescribeEndless(DailyRecords records)
    {
        var parts = EndlessTracks.All.Select(t =>
        {
            int solved = records.Solves(t), best = records.EndlessBest(t);
            return string.Format(CultureInfo.InvariantCulture, "{0} {1}", t.title, solved)
                + (solved > 0 ? string.Format(CultureInfo.InvariantCulture, " (best {0}, {1} ★)", best, records.EndlessStars(t)) : "");
        });
        return "Endless · " + string.Join(" · ", parts);
    }

    public static string Describe(CollectionRecord r) => string.Format(CultureInfo.InvariantCulture,
        "Solved {0}/{1} · Three stars {2}\n★ {3}/{4}\n{5} moves · {6}",
        r.solved, r.levels, r.threeStars, r.stars, r.maxStars, r.moves, Duration(r.seconds));

    /// <summary>"0 min", "12 min", "3 h 05 min".</summary>
    public static string Duration(float seconds)
    {
        long minutes = (long)(Math.Max(seconds, 0f) / 60f);
        return minutes < 60
            ? minutes.ToString(CultureInfo.InvariantCulture) + " min"
            : string.Format(CultureInfo.InvariantCulture, "{0} h {1:00} min", minutes / 60, minutes % 60);
    }
}
