namespace Tessel.Desktop.Rendering;

/// <summary>Where one image sits in an atlas page: its top-left pixel and the shelf to give back.</summary>
internal readonly record struct AtlasSlot(AtlasPage page, int x, int y, int shelf)
{
    public void Free() => page.Free(shelf);
}
