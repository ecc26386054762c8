/*
 * Draws toolkit scenes in a real desktop window, saves a screenshot and checks its pixels; the
 * second test also feeds mouse input. Both tests follow one order: require DISPLAY, delete the old
 * screenshot, load RC_Login with decoded atlases, build the scene, then let host.Run draw frames.
 * The rectangles to inspect are computed with TransformRect while the scene exists, because the
 * packages and the window are gone before the image is examined. AssertNear compares single pixels
 * and CountInk counts matching pixels in an area, which suits text whose exact shapes are not
 * fixed.
 */
using System.Drawing;
using System.Numerics;
using Engine.Desktop;
using Engine.Graphics;
using Engine.Hosting;
using Toolkit.Rendering;
using GfxImage = Engine.Graphics.Image;

namespace Toolkit.Tests.Rendering;

/// <summary>
/// The confirm dialog of the real package drawn in a window under the display ./test provides, with Thai and
/// Arabic text; the screenshot is kept as TestResults/artifacts/toolkit-confirm-dialog.png.
/// </summary>
public sealed class ConfirmDialogScreenshotTest
{
    /// <summary>
    /// Half of the 720x1280 design used below, so design units halve to window pixels.
    /// </summary>
    private const int Width = 360;
    private const int Height = 640;

    [Fact]
    public void The_confirm_dialog_shows_its_panel_buttons_and_Thai_and_Arabic_text()
    {
        // Throws instead of passing quietly, so a run without a display cannot look like a
        // success.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This test opens a window and DISPLAY is unset: run it through ./test or under xvfb-run.");
        }

        var artifacts = Path.Combine(Fixtures.RepoRoot, "TestResults", "artifacts");
        Directory.CreateDirectory(artifacts);
        var path = Path.Combine(artifacts, "toolkit-confirm-dialog.png");
        // Removes the previous run's image, so finding the file later proves that this run wrote
        // it. The folder is created first because File.Delete throws when the directory does not
        // exist.
        File.Delete(path);
        var compiled = Fixtures.Compiled("RC_Login");
        // Declared outside the using block because they are filled while the window is open and
        // read after it has closed.
        RectangleF content = default, confirm = default, panel = default, title = default;
        int drawCalls = 0, quads = 0;

        using var log = new HeadlessHost();
        using (var host = new DesktopHost(new DesktopHostOptions
               {
                   Title = "toolkit dialog", Width = Width, Height = Height, Resizable = false, VSync = false,
                   ScreenshotPath = path, ScreenshotFrames = 3,
               }))
        {
            // Packages are registered statically, so any left by earlier code are dropped before
            // this one is added with real textures.
            UIPackage.RemoveAllPackages();
            UIPackage.AddPackage(compiled.Description, "RC_Login", (name, ext, type, item) =>
            {
                // Single throws unless exactly one atlas has the requested file name.
                var png = compiled.Atlases.Single(a => a.FileName == item.file).Png;
                item.owner.SetItemAsset(item, Engine.Assets.Texture.Decode(png, name), DestroyMethod.Destroy);
            });
            Stage.inst.SetSize(Width, Height);
            GRoot.inst.SetContentScaleFactor(720, 1280);
            var dialog = (GComponent)UIPackage.CreateObject("RC_Login", "popup_alerts_loader")!;
            dialog.MakeFullScreen();
            GRoot.inst.AddChild(dialog);
            var alerts = (GComponent)dialog.GetChild("popup_alerts")!;
            // Selects page 0 explicitly, so the visible buttons do not depend on the page the
            // component starts on.
            alerts.GetControllerAt(0)!.SetSelectedIndex(0);
            alerts.GetChild("text_title")!.text = "แจ้งเตือน";
            alerts.GetChild("text_notice")!.text = "Notice";
            // The font tag colours one word red and br starts the Arabic line; the red pixel count
            // below looks for that word.
            alerts.GetChild("text_change")!.text = "สวัสดีครับ <font color='#c03030'>ทดสอบ</font><br/>مرحبا بالعالم";
            alerts.GetChild("btn_confirm")!.asCom!.GetChild("text_confrim")!.text = "ยืนยัน";
            alerts.GetChild("btn_cancel")!.asCom!.GetChild("text_cancel")!.text = "إلغاء";
            // The rectangles are given in design units, and a null target converts them to stage
            // coordinates, which match window pixels here.
            content = alerts.GetChild("text_change")!.TransformRect(new RectangleF(0, 0, 520, 190), null);
            confirm = alerts.GetChild("btn_confirm")!.TransformRect(new RectangleF(0, 0, 200, 72), null);
            // 600x420 design units become 300x210 pixels, centred at (360 - 300) / 2 = 30 and (640
            // - 210) / 2 = 215.
            panel = alerts.TransformRect(new RectangleF(0, 0, 600, 420), null);
            title = alerts.GetChild("text_title")!.TransformRect(new RectangleF(0, 0, 300, 56), null);

            // Declared inside the block, so it is disposed before the host whose device it uses.
            using var renderer = new UIRenderer(host.Device);
            host.Run(() =>
            {
                // This colour is seen through the mask: 0.2 x 255 x 0.37 is about 19, the red
                // value expected at pixel (10, 10).
                host.Device.Clear(new Vector4(0.2f, 0.3f, 0.5f, 1f));
                renderer.Render();
                // Overwritten on each frame, so the counts checked at the end are those of the
                // last one.
                drawCalls = renderer.DrawCalls;
                quads = renderer.DrawList.QuadCount;
            });
            UIPackage.RemoveAllPackages();
        }

        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var shot = GfxImage.Load(path);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));

        // The panel sits in the middle at half size (720x1280 design in a 360x640 window).
        Assert.Equal(new RectangleF(30, 215, 300, 210), panel);
        AssertNear(shot, 40, 225 + 40, (250, 246, 236), "the panel's cream fill");
        AssertNear(shot, (int)confirm.Left + 10, (int)confirm.Top + 6, (72, 176, 88), "the green confirm button");

        // The mask darkens the clear colour around the dialog (0.2, 0.3, 0.5 under 63 % black).
        AssertNear(shot, 10, 10, (19, 28, 47), "the dark mask over the background");

        // Dark in all three channels counts as text. The threshold asks only that a fair amount
        // was drawn, because the glyph shapes depend on the font.
        Assert.True(CountInk(shot, content, p => p.R < 120 && p.G < 120 && p.B < 120) > 150, "the Thai and Arabic body text is blank");
        // Low green and blue are required as well, since the cream panel also has a high red
        // value.
        Assert.True(CountInk(shot, content, p => p.R > 150 && p.G < 90 && p.B < 90) > 20, "the red run of the markup is missing");
        Assert.True(CountInk(shot, title, p => p.R > 230 && p.G > 230 && p.B > 230) > 40, "the white Thai title is blank");
        Assert.True(CountInk(shot, confirm, p => p.R > 230 && p.G > 230 && p.B > 230) > 30, "the confirm label is blank");
        // The upper bound checks batching: on average a draw call must cover at least three quads.
        Assert.InRange(drawCalls, 1, quads / 3);
    }

    [Fact]
    public void A_list_and_a_progress_bar_show_in_the_window_and_the_mouse_clicks_an_item()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This test opens a window and DISPLAY is unset: run it through ./test or under xvfb-run.");
        }

        var path = Path.Combine(Fixtures.RepoRoot, "TestResults", "artifacts", "toolkit-list-progress.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        var compiled = Fixtures.Compiled("RC_Login");
        var clicked = new List<int>();
        RectangleF bar = default, firstItem = default;
        // Counts from 0 and rises before each draw. The press goes in while it is 1 and the
        // release while it is 3, so one whole frame passes with the button held.
        var frame = 0;

        using var log = new HeadlessHost();
        using (var host = new DesktopHost(new DesktopHostOptions
               {
                   Title = "toolkit list", Width = Width, Height = Height, Resizable = false, VSync = false,
                   ScreenshotPath = path, ScreenshotFrames = 6,
               }))
        {
            UIPackage.RemoveAllPackages();
            UIPackage.AddPackage(compiled.Description, "RC_Login", (name, ext, type, item) =>
                item.owner.SetItemAsset(item, Engine.Assets.Texture.Decode(compiled.Atlases[0].Png, name), DestroyMethod.Destroy));
            Stage.inst.SetSize(Width, Height);
            GRoot.inst.SetContentScaleFactor(720, 1280);
            var popup = (GComponent)UIPackage.CreateObject("RC_Login", "popup_long_time_without_logging")!;
            popup.SetXY(60, 80);
            GRoot.inst.AddChild(popup);
            var list = (GList)popup.GetChild("list_btn_2")!;
            // The renderer fills a row whenever the list assigns it an item; the row's second
            // child shows the caption.
            list.itemRenderer = (i, item) => item.asCom!.GetChildAt(1).text = "Account " + i;
            list.SetVirtual();
            list.numItems = 1000;
            // A virtual list keeps row objects for the visible part and not for all 1000 items, so
            // the child index has to be converted to an item index.
            list.onClickItem.Add(ctx => clicked.Add(list.ChildIndexToItemIndex(list.GetChildIndex((GObject)ctx.data!))));
            var loading = (GComponent)UIPackage.CreateObject("RC_Login", "login_bar")!;
            loading.SetXY(80, 800);
            GRoot.inst.AddChild(loading);
            var progress = (GProgressBar)loading.GetChild("bar")!;
            progress.value = 0.6;
            bar = progress.TransformRect(new RectangleF(0, 0, 500, 32), null);
            // The first row exists as soon as numItems is set, before any frame has run.
            firstItem = list.GetChildAt(0).TransformRect(new RectangleF(0, 0, 500, 80), null);
            // Mouse input counts y from the bottom of the window while the UI counts from the top,
            // so y is flipped. The point lies 20 pixels inside the row's top left corner.
            var at = new Vector2(firstItem.X + 20, Height - (firstItem.Y + 20));

            using var renderer = new UIRenderer(host.Device);
            host.Run(() =>
            {
                // The mouse presses the first row in one frame and lets go in the next, as a player would.
                if (frame == 1)
                {
                    Engine.Input.InputFeed.MouseMove(at);
                    Engine.Input.InputFeed.MouseDown(Engine.Input.MouseButton.Left, at);
                }
                else if (frame == 3)
                {
                    Engine.Input.InputFeed.MouseUp(Engine.Input.MouseButton.Left, at);
                }

                frame++;
                host.Device.Clear(new Vector4(0.2f, 0.3f, 0.5f, 1f));
                renderer.Render();
            });
            UIPackage.RemoveAllPackages();
        }

        // Exactly one click on item 0; a click reported twice would fail as well.
        Assert.Equal([0], clicked);
        var shot = GfxImage.Load(path);
        // Blue fill over 60 % of the bar, the dark track after it.
        AssertNear(shot, (int)(bar.Left + (bar.Width * 0.3f)), (int)(bar.Top + (bar.Height / 2)), (90, 200, 255), "the filled part of the bar");
        // 85 % of the width lies beyond the 60 % fill, whereas the 30 % point above lies inside
        // it.
        AssertNear(shot, (int)(bar.Left + (bar.Width * 0.85f)), (int)(bar.Top + (bar.Height / 2)), (40, 40, 48), "the empty part of the bar");
        AssertNear(shot, (int)firstItem.Left + 4, (int)(firstItem.Top + (firstItem.Height / 2)), (70, 90, 140), "the first row of the list");
        Assert.True(CountInk(shot, firstItem, p => p.R > 230 && p.G > 230 && p.B > 230) > 30, "the row's text is blank");
    }

    /// <summary>
    /// Allows each channel to differ by up to 12, so small rounding or blending differences pass:
    /// an expected 72 accepts 60 to 84. The description and both colours go into the failure
    /// message.
    /// </summary>
    private static void AssertNear(GfxImage image, int x, int y, (int R, int G, int B) expected, string what)
    {
        var p = image.GetPixel(x, y);
        Assert.True(Math.Abs(p.R - expected.R) <= 12 && Math.Abs(p.G - expected.G) <= 12 && Math.Abs(p.B - expected.B) <= 12,
            $"{what}: pixel ({x}, {y}) is ({p.R}, {p.G}, {p.B}), expected about {expected}");
    }

    /// <summary>
    /// Counts the pixels in the box that satisfy isInk. The edges are cut to whole numbers, with
    /// right and bottom excluded. Positions outside the image are skipped, so a box may extend past
    /// it, and an empty box gives 0.
    /// </summary>
    private static int CountInk(GfxImage image, RectangleF box, Func<(byte R, byte G, byte B, byte A), bool> isInk)
    {
        var n = 0;
        for (var y = (int)box.Top; y < (int)box.Bottom; y++)
        {
            for (var x = (int)box.Left; x < (int)box.Right; x++)
            {
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && isInk(image.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
