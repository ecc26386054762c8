/*
 * Shows a toast in a real desktop window, renders one frame, and judges the result by the pixels
 * read back from the device. The stage and the window share one size, so the tip's toolkit
 * coordinates serve directly as pixel coordinates in the picture.
 */
using Engine.Desktop;
using Engine.Hosting;
using Sorvane.Sdk.Bridges;
using Sorvane.Sdk.Native;
using Toolkit;
using Toolkit.Rendering;

namespace Sorvane.Sdk.Tests;

/// <summary>The toast as the player sees it: a dark tip with light text near the bottom, read back from a window.</summary>
public sealed class ToastPixelTest
{
    private const int Width = 360;
    private const int Height = 240;

    [Fact]
    public void The_toast_draws_a_dark_tip_with_its_text_near_the_bottom_of_the_screen()
    {
        // Throwing makes a run without a display fail visibly instead of passing with nothing
        // drawn.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This test opens a window and DISPLAY is unset: run it through ./test or under xvfb-run.");
        }

        Engine.Graphics.Image? shot = null;
        using (var log = new HeadlessHost())
        using (var host = new DesktopHost(new DesktopHostOptions { Title = "toast", Width = Width, Height = Height, Resizable = false, VSync = false }))
        {
            Stage.inst.SetSize(Width, Height);
            GRoot.inst.SetContentScaleFactor(Width, Height);
            QPLNativeUtils.ShareInstance().ShowToast("Saved to the cloud");
            var tip = Assert.Single(ToolkitToast.Showing);
            using var renderer = new UIRenderer(host.Device);
            // Clearing, drawing and reading happen in one frame callback, in that order, so the
            // picture holds this frame's toast over a known backdrop.
            host.RunFrame(1 / 60.0, () =>
            {
                host.Device.Clear(new System.Numerics.Vector4(0.4f, 0.6f, 0.9f, 1f));
                renderer.Render();
                shot = host.Device.ReadPixels();
            });

            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            // Saved ahead of the pixel checks, so a failing run still leaves the picture to look
            // at.
            shot!.SavePng(Path.Combine(folder, "toast.png"));

            // The read-back counts from the top left, as the toolkit places; the tip sits a fifth of the height above the bottom.
            Assert.InRange(tip.y + tip.height / 2, Height * 0.75, Height * 0.85);
            // A few pixels in from the tip's corner, to sample its background rather than its
            // text.
            var (x, y) = ((int)(tip.x + 6), (int)(tip.y + 4));
            var edge = shot.GetPixel(x, y);
            Assert.True(edge.R < 60 && edge.G < 60 && edge.B < 60, $"the tip's dark background at ({x}, {y}) is ({edge.R}, {edge.G}, {edge.B})");
            var light = 0;
            for (var px = (int)tip.x; px < tip.x + tip.width; px++)
            {
                for (var py = (int)tip.y; py < tip.y + tip.height; py++)
                {
                    var p = shot.GetPixel(px, py);
                    // The backdrop's red is about 0.4 * 255 = 102, below 180, so backdrop pixels
                    // showing inside the rectangle are not counted as text.
                    light += p.R > 180 && p.G > 180 && p.B > 180 ? 1 : 0;
                }
            }

            Assert.True(light > 30, $"the text's light pixels inside the tip: {light}");
            var outside = shot.GetPixel(5, 5);
            Assert.True(outside.B > 180, "the screen around the tip is left as it was");
            // GRoot is shared static state; removing and disposing its children keeps this toast
            // from outliving the test.
            GRoot.inst.RemoveChildren(0, -1, true);
        }
    }
}
