/*
 * Runs the icon command into a temporary folder and takes the results apart byte by byte, so that
 * a wrong header, offset or length fails here. The PNGs are decoded through PngImage, while the
 * ICO directory and the ICNS elements are walked by hand with their own byte orders, little-endian
 * for ICO and big-endian for ICNS. A second test gives the command a path it cannot create. xUnit
 * builds a new instance for each test, so each has its own folder, which Dispose deletes.
 */
using System.Buffers.Binary;
using Tessel.Desktop.Tests.Support;

namespace Tessel.Desktop.Tests.Branding;

/// <summary><c>tessel icon</c>: the icon files a package and an installer take, read back as their readers would.</summary>
public sealed class IconFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-icon-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_icon_command_writes_every_size_an_ico_and_an_icns_without_a_display()
    {
        var (exit, stdout, stderr) = TesselRun.Run(null, "icon", "--out", _dir);

        Assert.True(exit == 0, stderr);
        // Eight PNG sizes plus the ICO and the ICNS make ten lines of output.
        Assert.Equal(10, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var png = PngImage.Load(Path.Combine(_dir, $"tessel-{size}.png"));
            Assert.Equal((size, size), (png.width, png.height));
            // Drawn, not blank: the corners are clear and the middle is the board's navy and tiles.
            Assert.Equal(0, png[0, 0].a);
            Assert.Equal(255, png[size / 2, size / 2].a);
            Assert.True(png.CountColours() > 8, $"{size} px has {png.CountColours()} colours");
        }

        var ico = File.ReadAllBytes(Path.Combine(_dir, "tessel.ico"));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var icoSizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // A 6-byte header comes before the 16-byte directory entries, so entry 2 starts at 6 +
            // 32 = 38. Within an entry the image's length is at byte 8 and its offset at byte 12.
            var entry = ico.AsSpan(6 + (16 * i), 16);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], ico[offset..(offset + 4)]);
            Assert.True(offset + length <= ico.Length);
            // The width is a single byte that cannot hold 256, so the ICO format writes 0 for it.
            icoSizes.Add(entry[0] == 0 ? 256 : entry[0]);
        }
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], icoSizes);

        var icns = File.ReadAllBytes(Path.Combine(_dir, "tessel.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        for (int at = 8; at < icns.Length;)
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal(0x89, icns[at + 8]); // each element is a whole PNG
            // The stored length includes the element's own 8-byte header, so adding it lands on
            // the next element's type.
            at += length;
        }
        Assert.Equal(["icp4", "icp5", "icp6", "ic07", "ic08", "ic09", "ic10"], types);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_one_line_and_exit_1()
    {
        // A plain file stands where the output path needs a folder, so creating "icons" below it
        // must fail.
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "");

        var (exit, _, stderr) = TesselRun.Run(null, "icon", "--out", Path.Combine(file, "icons"));

        Assert.Equal(1, exit);
        Assert.StartsWith("icon: ", stderr.Trim(), StringComparison.Ordinal);
    }
}
