using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Window;

/// <summary>Text in the real window while it is animated.</summary>
public sealed class TextWindowTests(XvfbServer xvfb) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-text-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    [WindowTheory]
    [InlineData("settings", "450x800")]
    [InlineData("quit", "900x1600")]
    public void A_panel_growing_from_nothing_shows_its_text_without_a_flood_of_font_warnings(string screen, string window)
    {
        // The panel's texts pass through every pixel size from 0 up while it grows; the tiniest ones made the
        // rasteriser print a warning per character on the console.
        var file = Path.Combine(_dir, "panel.png");
        var (exit, stdout, stderr) = TesselRun.Run(Display, "--offline", "--silent", "--start", screen, "--window", window,
            "--screenshot", file, "--frames", "40", "--data-dir", _dir);

        Assert.True(exit == 0, stderr);
        Assert.DoesNotContain("bigger than expected font size", stdout + stderr, StringComparison.Ordinal);
        Assert.True(PngImage.Load(file).CountColours() > 100);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
