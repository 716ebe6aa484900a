using Tessel.Platform.Logging;

namespace Tessel.Platform.Tests.Storage;

public class FileLogSinkTests
{
    [Fact]
    public void A_full_disk_loses_log_lines_but_never_throws_into_the_game_or_its_exit()
    {
        // Every write to /dev/full fails as on a full disk.
        if (!File.Exists("/dev/full")) return;
        var sink = new FileLogSink("/dev/full", () => new DateTime(2026, 1, 2, 3, 4, 5));
        var log = new Log().AddSink(sink);

        for (int i = 0; i < 200; i++) log.Info($"line {i} with enough text to fill the file buffer soon");

        sink.Dispose();
    }
}
