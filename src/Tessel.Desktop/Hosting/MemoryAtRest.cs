/*
 * Builds one line of text from the caller's released counts, the renderer's remaining ones and the
 * runtime's collection figures, so call it after both the release and the collection.
 */
using System.Globalization;
using Tessel.Desktop.Rendering;

namespace Tessel.Desktop.Hosting;

/// <summary>The debug line of a pause's tidy: what went, what stays, and the managed heap after the collection.</summary>
internal static class MemoryAtRest
{
    public static string Describe(RaylibRenderer renderer, int sprites, int atlases, int pages)
    {
        // Describes the latest finished collection of whatever kind, not the heap at this instant.
        var heap = GC.GetGCMemoryInfo(GCKind.Any);
        // Invariant culture fixes the decimal point; 52428800 bytes / 1048576 prints as 50.0.
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: at rest, {sprites} sprite textures, {atlases} glyph atlases and {pages} atlas pages released; "
            + $"kept {renderer.sprites.textureCount} sprite textures, {renderer.fonts.atlasCount} glyph atlases, "
            + $"{renderer.fonts.layoutCount} text layouts, {renderer.atlasPages} atlas pages; "
            + $"managed heap {heap.HeapSizeBytes / 1048576.0:0.0} MB ({heap.TotalCommittedBytes / 1048576.0:0.0} MB committed), "
            + $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}; "
            + $"heap compacted in a pause of {heap.PauseDurations[0].TotalMilliseconds:0.0} ms");
    }
}
