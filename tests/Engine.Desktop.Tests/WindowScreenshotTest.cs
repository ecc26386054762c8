/*
 * Opens a real window, draws three coloured squares and two lines of text for three frames, and
 * checks the PNG that the host saves. The drawing callback stores the box of each text, and the
 * checks after the window has closed look for ink inside those boxes. RequireDisplay is shared
 * with the other window tests, while AssertColour and CountInk read the loaded image.
 */
using System.Drawing;
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Loop;

namespace Engine.Desktop.Tests;

/// <summary>
/// A real window under the display ./test provides: the host steps the engine, draws quads and text into the
/// window, writes the screenshot, and the saved PNG shows them. The PNG is kept under TestResults/artifacts.
/// </summary>
public sealed class WindowScreenshotTest
{
    private const int Width = 480;
    private const int Height = 240;

    [Fact]
    public void The_screenshot_shows_the_quads_and_the_Thai_and_Arabic_text()
    {
        RequireDisplay();
        var path = Artifacts.PathFor("window-screenshot.png");
        // An image left by an earlier run would let the existence check pass although nothing was
        // saved. Delete does nothing if the file is absent.
        File.Delete(path);
        var thaiBox = RectangleF.Empty;
        var arabicBox = RectangleF.Empty;
        var framesRendered = 0;

        using var log = new HeadlessHost();
        // The inner block closes the window before the image is examined. Inside it, the text
        // renderer and the batch are disposed before the host whose device they use. The callback
        // never asks to quit: ScreenshotFrames = 3 ends the loop.
        using (var host = new DesktopHost(new DesktopHostOptions
               {
                   Title = "screenshot test", Width = Width, Height = Height, Resizable = false, VSync = false,
                   ScreenshotPath = path, ScreenshotFrames = 3,
               }))
        {
            using var batch = new SpriteBatch(host.Device);
            using var text = new TextRenderer(host.Device);
            Assert.Equal((Width, Height), host.PixelSize);
            host.Run(() =>
            {
                framesRendered++;
                host.Device.Clear(new Vector4(0.1f, 0.1f, 0.1f, 1f));
                batch.Begin();
                batch.FillRectangle(new RectangleF(20, 20, 60, 60), new Vector4(1, 0, 0, 1));
                batch.FillRectangle(new RectangleF(100, 20, 60, 60), new Vector4(0, 1, 0, 1));
                batch.FillRectangle(new RectangleF(180, 20, 60, 60), new Vector4(0, 0, 1, 1));
                var thai = text.DrawString(batch, "สวัสดี", null, 36, new Vector4(1, 1, 0, 1), new Vector2(20, 120));
                // The box combines the position passed to DrawString with the size it returns, so
                // the later ink count looks exactly where the text should be.
                thaiBox = new RectangleF(20, 120, thai.Width, thai.Height);
                var arabic = text.DrawString(batch, "مرحبا", null, 36, new Vector4(0, 1, 1, 1), new Vector2(260, 120));
                arabicBox = new RectangleF(260, 120, arabic.Width, arabic.Height);
                batch.End();
            });
        }

        Assert.Equal(3, framesRendered);
        Assert.Equal(3, Time.FrameCount);
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var shot = Image.Load(path);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        // The sample points lie well inside the squares, away from their edges: x 50 is in the
        // middle of 20 to 80. The fourth point, at x 300, is right of them all and shows the clear
        // colour, 0.1 × 255 = 25.5, or about 26.
        AssertColour(shot, 50, 50, (255, 0, 0));
        AssertColour(shot, 130, 50, (0, 255, 0));
        AssertColour(shot, 210, 50, (0, 0, 255));
        AssertColour(shot, 300, 50, (26, 26, 26));

        // Yellow ink (red and green, no blue) in the Thai box, cyan (green and blue, no red) in the Arabic one.
        Assert.True(CountInk(shot, thaiBox, p => p.R > 150 && p.G > 150 && p.B < 80) > 150, "the Thai text is blank");
        Assert.True(CountInk(shot, arabicBox, p => p.R < 80 && p.G > 150 && p.B > 150) > 100, "the Arabic text is blank");
        // Guards against boxes that are far too narrow for the words drawn.
        Assert.True(thaiBox.Width > 60 && arabicBox.Width > 50, $"text boxes {thaiBox} and {arabicBox} are too small");
        // The strip from y 200 to 230 lies below the text and must show background only. At about
        // 26 per channel the background stays under the limit of 100, so any bright pixel here is
        // stray drawing.
        Assert.Equal(0, CountInk(shot, new RectangleF(20, 200, 440, 30), p => p.R > 100 || p.G > 100 || p.B > 100));
    }

    /// <summary>
    /// Throws rather than skips, so a run without a display fails visibly and tells how to start
    /// it. Called first in a test, it gives this message instead of an error from opening the
    /// window.
    /// </summary>
    internal static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException(
                "This test opens a window and DISPLAY is unset: run it through ./test, or under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
        }
    }

    /// <summary>
    /// Allows a difference of 3 per channel for rounding, as with 25.5 above, and ignores alpha.
    /// </summary>
    private static void AssertColour(Image image, int x, int y, (int R, int G, int B) expected)
    {
        var p = image.GetPixel(x, y);
        Assert.True(Math.Abs(p.R - expected.R) <= 3 && Math.Abs(p.G - expected.G) <= 3 && Math.Abs(p.B - expected.B) <= 3,
            $"pixel ({x}, {y}) is {p}, expected {expected}");
    }

    /// <summary>
    /// Counts the pixels of the box that satisfy isInk. Fractions of the box are cut off, and its
    /// right and bottom edges are excluded and limited to the image. The left and top are used as
    /// given, so they must not be negative. An empty box counts 0.
    /// </summary>
    private static int CountInk(Image image, RectangleF box, Func<(byte R, byte G, byte B, byte A), bool> isInk)
    {
        var count = 0;
        for (var y = (int)box.Top; y < Math.Min(image.Height, (int)box.Bottom); y++)
        {
            for (var x = (int)box.Left; x < Math.Min(image.Width, (int)box.Right); x++)
            {
                count += isInk(image.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return count;
    }
}
