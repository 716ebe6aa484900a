namespace Tessel.Desktop.Hosting;

/// <summary>
/// Start-up leaves garbage a game at rest never collects (it allocates nothing more): the synthesiser's float
/// buffers, the painted sprites and glyph images now held as textures, the embedded server's start. One compacting
/// collection a few seconds in, once the server is up, hands that memory back to the system.
/// </summary>
internal static class StartupMemoryTrim
{
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(3);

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
    });
}
