using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Desktop.Rendering;
using Tessel.Desktop.Tests.Support;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Logging;
using Tessel.Platform.Typography;
using Color = Tessel.Platform.Graphics.Color;

namespace Tessel.Desktop.Tests.Window;

/// <summary>
/// The widths a headless layout works with are the ones the real window draws: a piece placed right after a label
/// by its headless width lands where the window's own pen puts the next character.
/// </summary>
public sealed partial class LabelWidthWindowTests(XvfbServer xvfb) : SceneTest, IClassFixture<XvfbServer>, IDisposable
{
    // Twice the canvas: a player's window of 720 x 1280 pixels.
    private const int WindowWidth = 720, WindowHeight = 1280;
    private const float Left = 12;
    private const string Marker = "|";

    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-label-").FullName;

    private string Display => xvfb.display ?? throw new InvalidOperationException(xvfb.missingReason);

    [WindowTheory]
    [InlineData("Level 12", 20f, false)]
    [InlineData("Settings", 26f, true)]
    [InlineData("Coins: 1,250", 15f, false)]
    [InlineData("Wäldchen Übung", 12f, false)]
    [InlineData("WWW iii 000", 18f, true)]
    public void A_label_measured_headless_is_as_wide_as_the_window_draws_it(string label, float size, bool bold)
    {
        float measured;
        using (var host = new HeadlessHost())
        {
            measured = host.engine.textMeasurer.MeasureText(label, size, null, bold).X;
        }

        // The window opens in this process: the display goes into the C environment, where the window library reads it.
        Assert.Equal(0, SetEnv("DISPLAY", Display, 1));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(WindowWidth, WindowHeight, "label width");
        try
        {
            var log = new Log();
            using var renderer = new RaylibRenderer(FontLocator.Locate(), log);
            Assert.False(renderer.usesBuiltInFont, "the shipped font was not found beside the program");
            var viewport = CanvasViewport.Fit(CanvasViewport.ReferenceSize, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            Assert.Equal(2f, viewport.scale);

            // The window lays the marker out after the label itself...
            var (_, drawnEnd) = InkColumns(renderer, viewport, "drawn", (Left, label + Marker));
            // ...and a headless layout puts it at the label's measured width.
            var (labelStart, placedEnd) = InkColumns(renderer, viewport, "placed", (Left, label), (Left + measured, Marker));

            Assert.True(Math.Abs(placedEnd - drawnEnd) <= 1,
                $"\"{label}\" at {size}: the headless width puts the next piece at pixel {placedEnd}, the window at {drawnEnd}");
            // The label itself starts where it was put (its first glyph's side bearing aside).
            Assert.InRange(labelStart, (int)(Left * viewport.scale), (int)(Left * viewport.scale) + 10);
        }
        finally
        {
            Raylib.CloseWindow();
        }

        (int first, int last) InkColumns(RaylibRenderer renderer, CanvasViewport viewport, string name, params (float x, string text)[] texts)
        {
            var target = Raylib.LoadRenderTexture(WindowWidth, WindowHeight);
            try
            {
                Raylib.BeginTextureMode(target);
                renderer.BeginFrame(viewport, Color.FromHex("#000000"));
                foreach (var (x, text) in texts)
                {
                    renderer.DrawText(new TextDraw
                    {
                        text = text,
                        transform = Matrix3x2.Identity,
                        rect = new RectF(x, 500, 340, 80),
                        fontSize = size,
                        color = Color.FromHex("#ffffff"),
                        alignment = TextAnchor.UpperLeft,
                        wrap = false,
                        bold = bold,
                    });
                }
                renderer.EndFrame();
                Raylib.EndTextureMode();

                var image = Raylib.LoadImageFromTexture(target.Texture);
                var file = Path.Combine(_dir, name + ".png");
                try
                {
                    Assert.True(Raylib.ExportImage(image, file), "the frame could not be saved");
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
                return InkRange(PngImage.Load(file));
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        }
    }

    // The first and last columns with ink: pixels at least half as bright as the text.
    private static (int first, int last) InkRange(PngImage image)
    {
        int first = int.MaxValue, last = -1;
        for (int y = 0; y < image.height; y++)
        {
            for (int x = 0; x < image.width; x++)
            {
                if (image[x, y].r < 128) continue;
                first = Math.Min(first, x);
                last = Math.Max(last, x);
            }
        }
        Assert.True(last >= 0, "nothing was drawn");
        return (first, last);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
