/*
 * Checks how a Log passes entries to its sinks, using one in memory and one that writes a file.
 * AddSink returns the log, so sinks can be chained, and a sink may also be added later. The
 * enabled switch sits on the log itself and therefore affects both sinks at once.
 */
using Tessel.Platform.Logging;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Services;

public sealed class LogTests
{
    [Fact]
    public void Entries_reach_every_sink_with_their_level_and_the_switch_silences_all_levels()
    {
        using var dir = new TempFolder();
        // The test never creates the "logs" subfolder; the file sink has to cope with that itself.
        var file = dir.File("logs/tessel.log");
        var memory = new TestLogSink();
        var log = new Log().AddSink(memory);
        // A fixed clock makes the timestamps predictable, down to 10 milliseconds printed as
        // ".010". The using block closes the file before its lines are read back.
        using (var sink = new FileLogSink(file, () => new DateTime(2026, 5, 6, 7, 8, 9, 10)))
        {
            log.AddSink(sink);
            log.Info("started");
            log.Warning("no sound device");
            log.Error("save failed");
            log.enabled = false;
            log.Error("hidden");
            log.enabled = true;
            log.Info("again");
        }

        Assert.Equal([(LogLevel.Info, "started"), (LogLevel.Warning, "no sound device"), (LogLevel.Error, "save failed"), (LogLevel.Info, "again")], memory.entries);
        Assert.Equal(
            ["2026-05-06 07:08:09.010 [info] started", "2026-05-06 07:08:09.010 [warn] no sound device",
             "2026-05-06 07:08:09.010 [error] save failed", "2026-05-06 07:08:09.010 [info] again"],
            File.ReadAllLines(file));
    }

    [Fact]
    public void A_file_sink_closed_at_exit_does_not_break_a_late_entry_for_the_other_sinks()
    {
        using var dir = new TempFolder();
        var memory = new TestLogSink();
        var fileSink = new FileLogSink(dir.File("tessel.log"), () => DateTime.UnixEpoch);
        // The file sink is added ahead of the memory sink, so a failure in the closed one would
        // come before the entry reached the other.
        var log = new Log().AddSink(fileSink).AddSink(memory);
        fileSink.Dispose();

        log.Error("a worker thread reporting after the window closed");

        Assert.True(memory.Contains("after the window closed", LogLevel.Error));
    }
}
