using Tessel.Server.Hosting;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// Start-up leaves garbage a game at rest never collects (it allocates nothing more): the synthesiser's float
/// buffers, the painted sprites and glyph images now held as textures, the embedded server's start. One compacting
/// collection a few seconds in, once the server is up, hands that memory back to the system; so does a trim of
/// the C heap, where the allocator keeps what the OpenGL driver's shader compiles, the font rasteriser and the
/// server's start freed. The C heap is trimmed again every <see cref="TrimInterval"/>: at rest the runtime still
/// compiles the methods that turned hot (the frame loop, the server's heartbeat requests) with their final
/// optimisations over the first minutes, and the compiler's working memory, freed after each method, would
/// otherwise stay with the process.
/// </summary>
internal static class StartupMemoryTrim
{
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(3);

    public static readonly TimeSpan TrimInterval = TimeSpan.FromSeconds(10);

    private static int _trimming;

    /// <summary>Runs the collection on a worker thread after <see cref="Delay"/> and after <paramref name="serverStart"/>.</summary>
    public static Task Schedule(Task? serverStart) => Task.Run(async () =>
    {
        await Task.Delay(Delay).ConfigureAwait(false);
        if (serverStart is not null)
        {
            // Its outcome is the connection's business; here it only marks the end of start-up.
            await serverStart.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
        }
        // One pause of a few milliseconds on the menu, once; the player is not doing anything yet.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!NativeHeap.Trim() || Interlocked.Exchange(ref _trimming, 1) != 0) return;
        // One timer for the life of the process, whatever windows it opens; nothing is allocated per round.
        using var every = new PeriodicTimer(TrimInterval);
        while (await every.WaitForNextTickAsync().ConfigureAwait(false)) NativeHeap.Trim();
    });
}
