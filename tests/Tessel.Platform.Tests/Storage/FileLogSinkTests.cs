/*
 * Checks that a file sink on a full disk does not disturb code that logs through Log, and that a
 * second sink beside it still receives each line in full.
 */
using Tessel.Platform.Logging;

namespace Tessel.Platform.Tests.Storage;

public class FileLogSinkTests
{
    // Every write to /dev/full fails as on a full disk.
    [FactNeedingFile("/dev/full")]
    public void A_full_disk_loses_the_file_s_lines_but_never_throws_and_the_other_sinks_get_every_line()
    {
        var sink = new FileLogSink("/dev/full", () => new DateTime(2026, 1, 2, 3, 4, 5));
        var console = new TestLogSink();
        var log = new Log().AddSink(sink).AddSink(console);

        // Written to directly, the sink lets the IOException out. The 200 lines below go through
        // Log, where nothing may escape.
        Assert.Throws<IOException>(() => sink.Write(LogLevel.Info, "a line the disk has no room for"));
        var thrown = Record.Exception(() =>
        {
            for (int i = 0; i < 200; i++) log.Info($"line {i} with enough text to fill the file buffer soon");
        });
        Assert.Null(thrown);
        Assert.Equal(200, console.entries.Count);
        Assert.Equal("line 199 with enough text to fill the file buffer soon", console.entries[^1].message);

        Assert.Null(Record.Exception(sink.Dispose));
    }
}
