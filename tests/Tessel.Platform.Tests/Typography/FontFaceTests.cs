using Tessel.Platform.Typography;

namespace Tessel.Platform.Tests.Typography;

public sealed class FontFaceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-face-").FullName;

    [Theory]
    [InlineData(true)]  // a main face keeps the bytes it parsed
    [InlineData(false)] // a fallback face reads them again when a text first needs it
    public void The_rasteriser_gets_the_files_bytes_and_a_face_whose_file_went_says_why(bool keepData)
    {
        if (FontLocator.Locate().regular is not { } system || !File.Exists(system)) return; // no TrueType font here
        var path = Path.Combine(_dir, "face.ttf");
        File.Copy(system, path);
        var face = new FontFace(path, keepData);

        var first = face.TryData(out var problem);
        Assert.Null(problem);
        Assert.Equal(File.ReadAllBytes(system), first);

        // Once read, the bytes stay: a file deleted later does not take the face's glyphs with it.
        File.Delete(path);
        Assert.Same(first, face.TryData(out problem));
        Assert.Null(problem);
    }

    [Fact]
    public void A_fallback_face_whose_file_is_gone_before_its_first_use_gives_no_bytes_and_the_reason()
    {
        if (FontLocator.Locate().regular is not { } system || !File.Exists(system)) return; // no TrueType font here
        var path = Path.Combine(_dir, "fallback.ttf");
        File.Copy(system, path);
        var face = new FontFace(path, keepData: false);
        File.Delete(path);

        Assert.Null(face.TryData(out var problem));
        Assert.Contains("fallback.ttf", problem, StringComparison.Ordinal);
        Assert.True(face.info.Has('A')); // its metrics were read at the start and stay
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
