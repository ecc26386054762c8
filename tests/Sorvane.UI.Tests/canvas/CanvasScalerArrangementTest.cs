/*
 * Checks how CanvasScalerArrangement sets a scaler's match value from the shape of the screen. The
 * tests read the result straight after AddComponent, without stepping a frame, so the component
 * has to act while it is being added. Screen size and scaler must therefore be in place before it.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Sorvane.UI.Canvas;

namespace Sorvane.UI.Tests.Canvas;

public sealed class CanvasScalerArrangementTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1080, 2160, 0.5f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 1f)]
    public void The_scaler_matches_the_width_on_screens_taller_than_two_to_one_and_the_height_on_shorter_ones(int width, int height,
        float expected)
    {
        Screen.Configure(width, height);
        var canvas = new GameObject("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        // Starting at 0.5 makes the 0 and 1 rows prove a write; at 2160 / 1080, exactly 2, the
        // value has to be 0.5 still.
        scaler.matchWidthOrHeight = 0.5f;

        var arrangement = canvas.AddComponent<CanvasScalerArrangement>();

        Assert.Same(scaler, arrangement.canvasScale);
        Assert.Equal(expected, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void Without_a_scaler_it_warns_and_changes_nothing()
    {
        var arrangement = new GameObject("Canvas").AddComponent<CanvasScalerArrangement>();

        Assert.Null(arrangement.canvasScale);
        Assert.Contains(_host.LogCapture.Entries, e => e.Type == LogType.Warning && e.Message.Contains("no canvas scaler", StringComparison.Ordinal));
    }
}
