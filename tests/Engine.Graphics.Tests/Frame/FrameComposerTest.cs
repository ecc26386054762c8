/*
 * Checks the order in which a frame composer runs its passes, and what it does when a pass throws
 * or the list changes in mid-frame. The tests use two small passes: Fill paints a strip from the
 * left edge, and Broken counts its calls and throws. Each test renders into a shared 40x10 target
 * and reads back pixels to tell which pass painted last. Log output goes to a capture sink for the
 * length of a test.
 */
using System.Numerics;
using Engine.Graphics.Frame;
using Engine.Logging;

namespace Engine.Graphics.Tests.Frame;

[Collection(GlCollection.Name)]
public sealed class FrameComposerTest : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly RenderTarget _target;
    private readonly CaptureLogSink _log = new();

    public FrameComposerTest(GlFixture gl)
    {
        _device = gl.Device;
        _target = new RenderTarget(_device, 40, 10, [TextureFormat.Rgba8], null, "frame");
        // The sinks are static state, so Dispose has to clear them; otherwise later tests would go
        // on writing to this instance's sink.
        Log.SetSinks(_log);
    }

    public void Dispose()
    {
        Log.SetSinks();
        _device.SetRenderTarget(null);
        _target.Dispose();
    }

    [Fact]
    public void Passes_draw_by_order_then_by_when_they_were_added_each_over_the_last()
    {
        var composer = new FrameComposer(_device);
        // Each paints the left part of the target up to its width, so the later pass shows where it is narrower.
        composer.Add(new Fill("ui", FramePassOrder.UI, 10, new Vector4(0, 0, 1, 1)));
        // The two scene passes share an order, so only the order of adding decides between them,
        // while the UI pass added first still runs last.
        composer.Add(new Fill("scene", FramePassOrder.Scene, 40, new Vector4(1, 0, 0, 1)));
        composer.Add(new Fill("scene overlay", FramePassOrder.Scene, 30, new Vector4(0, 1, 0, 1)));

        composer.Render(_target);

        Assert.Equal(["scene", "scene overlay", "ui"], composer.Passes.Select(p => p.Name));
        var image = _device.ReadPixels();
        // The strips are 40, 30 and 10 wide: x = 5 lies under all three and shows the last, x = 20
        // is past the UI strip, and x = 35 is reached by the first pass only.
        Pixels.AssertColour(image, 5, 5, (0, 0, 255, 255));
        Pixels.AssertColour(image, 20, 5, (0, 255, 0, 255));
        Pixels.AssertColour(image, 35, 5, (255, 0, 0, 255));
    }

    [Fact]
    public void A_failing_pass_is_logged_once_and_the_frame_goes_on_with_the_next()
    {
        var composer = new FrameComposer(_device);
        var broken = new Broken();
        composer.Add(broken);
        composer.Add(new Fill("ui", FramePassOrder.UI, 40, new Vector4(1, 1, 1, 1)));

        composer.Render(_target);
        composer.Render(_target);

        Pixels.AssertColour(_device.ReadPixels(), 20, 5, (255, 255, 255, 255));
        // Two calls but one log entry: a failing pass is tried again in each frame, and only the
        // repeated report is held back.
        Assert.Equal(2, broken.Calls);
        Assert.Single(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("'broken' failed: no shader", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pass_added_or_removed_while_a_frame_draws_changes_the_next_frame()
    {
        var composer = new FrameComposer(_device);
        var late = new Fill("late", FramePassOrder.Overlay, 40, new Vector4(0, 1, 0, 1));
        var adder = new Fill("adder", FramePassOrder.Scene, 40, new Vector4(1, 0, 0, 1)) { OnRender = () => composer.Add(late) };
        composer.Add(adder);

        // The hook adds the overlay pass while this frame is drawing. It would come after the red
        // one, so red here shows that it was not run yet.
        composer.Render(_target);
        Pixels.AssertColour(_device.ReadPixels(), 20, 5, (255, 0, 0, 255));

        // Removal waits in the same way: the pass still paints this frame green, though it is gone
        // from Passes once the frame ends.
        adder.OnRender = () => composer.Remove(late);
        composer.Render(_target);
        Pixels.AssertColour(_device.ReadPixels(), 20, 5, (0, 255, 0, 255));
        Assert.Equal(["adder"], composer.Passes.Select(p => p.Name));
        // The same pass object may not be in the list twice.
        Assert.Throws<InvalidOperationException>(() => composer.Add(adder));
    }

    private sealed class Fill(string name, int order, int width, Vector4 colour) : IFramePass
    {
        public Action? OnRender { get; set; }

        public string Name => name;

        public int Order => order;

        /// <summary>
        /// Runs the hook before painting, so a test can change the composer while its frame is
        /// under way. The strip takes its height from the bound target.
        /// </summary>
        public void Render(GraphicsDevice device, RenderTarget? target)
        {
            OnRender?.Invoke();
            var (_, h) = device.CurrentTargetSize;
            device.ClearRectangle(0, 0, width, h, colour);
        }
    }

    private sealed class Broken : IFramePass
    {
        public int Calls { get; private set; }

        public string Name => "broken";

        public int Order => FramePassOrder.Scene;

        public void Render(GraphicsDevice device, RenderTarget? target)
        {
            Calls++;
            throw new InvalidOperationException("no shader");
        }
    }
}
