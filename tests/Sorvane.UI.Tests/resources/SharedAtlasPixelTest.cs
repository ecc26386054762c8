using Engine.Core;
using Engine.Desktop;
using Engine.Hosting;
using Sorvane.UI.Tests.Framework;
using Toolkit.Rendering;
using Image = Engine.Graphics.Image;

namespace Sorvane.UI.Tests.Resources;

/// <summary>
/// Two windows drawn from one shared atlas, in a window under the display ./test provides: releasing and destroying
/// one leaves the other drawn, as the read-back pixels show (kept as TestResults/artifacts/ui-shared-atlas-*.png).
/// </summary>
public sealed class SharedAtlasPixelTest
{
    // The title ribbon (shared atlas) and the details button (the sample package's atlas) of the window on top.
    private static readonly (int X, int Y, (byte R, byte G, byte B) Colour)[] s_probes =
    [
        (520, 200, (196, 120, 48)),
        (490, 558, (64, 132, 220)),
    ];

    [Fact]
    public void The_window_left_on_screen_still_draws_its_atlases_after_the_other_is_released_and_destroyed()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This test opens a window and DISPLAY is unset: run it through ./test or under xvfb-run.");
        }

        var headless = new HeadlessHost();
        using var desktop = new DesktopHost(new DesktopHostOptions
        {
            Title = "shared atlas", Width = UiRun.Width, Height = UiRun.Height, Resizable = false, VSync = false,
        });
        using var run = UiRun.Start(headless);
        using var ui = new UIStagePass(desktop.Device);
        desktop.Frame.Add(ui);

        var below = run.Load<WindowA>();
        var top = run.Load<WindowB>();
        below.Show().Forget();
        top.Show().Forget();
        run.StepUntil(() => run.Atlases.LoadedAtlasCount >= 2 && !below.Showing && !top.Showing);
        AssertDrawn(Shot(desktop, "both"), "both windows shown");

        below.Hide();
        run.StepUntil(() => !below.IsVisible);
        below.UnloadResources();
        run.Atlases.ReleaseUnusedAtlasesSafely();
        EngineObject.DestroyImmediate(below.GameObject);
        run.Host.Step();
        Assert.Equal(1, run.Manager.GetPackageCount("RC_Global"));
        AssertDrawn(Shot(desktop, "one-released"), "after the window below was released and destroyed");

        top.Hide();
        run.StepUntil(() => !top.IsVisible);
        run.Atlases.ReleaseUnusedAtlasesSafely();
        Assert.Equal(0, run.Atlases.LoadedAtlasCount);
    }

    private static Image Shot(DesktopHost desktop, string name)
    {
        Image? shot = null;
        desktop.RunFrame(1 / 60.0, () =>
        {
            // Cleared first: what the UI does not draw must not show an earlier frame's pixels.
            desktop.Device.Clear(new System.Numerics.Vector4(0.1f, 0.1f, 0.1f, 1f));
            desktop.Frame.Render();
            shot = desktop.Device.ReadPixels();
        });
        var folder = Path.Combine(UiTestContent.RepoRoot, "TestResults", "artifacts");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, $"ui-shared-atlas-{name}.png"), shot!.EncodePng());
        return shot;
    }

    private static void AssertDrawn(Image shot, string when)
    {
        foreach (var (x, y, (r, g, b)) in s_probes)
        {
            var p = shot.GetPixel(x, y);
            Assert.True(Math.Abs(p.R - r) <= 12 && Math.Abs(p.G - g) <= 12 && Math.Abs(p.B - b) <= 12,
                $"{when}: pixel ({x}, {y}) is ({p.R}, {p.G}, {p.B}), not the atlas colour ({r}, {g}, {b})");
        }
    }
}
