/*
 * Checks that a canvas scaler derives its scale from the screen size, both for a fixed size and
 * after a change. A test sets the static Screen, adds a scaler, and steps the host so that the
 * scaler can apply the new values.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CanvasScalerTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rows fit a reference of 1080 by 1920. Match 1 uses the height: 2400 / 1920 = 1.25. Match
    /// 0.5 blends geometrically: ratios 2 and 1 give sqrt(2 * 1) = 1.414, not the mean 1.5.
    /// </summary>
    [Theory]
    [InlineData(2160, 3840, 0f, 2f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    public void The_canvas_scales_from_its_reference_size_by_the_width_the_height_or_a_blend(int width, int height, float match, float scale)
    {
        Screen.Configure(width, height);
        var scaler = new GameObject("Canvas").AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;

        _host.Step();

        Assert.Equal(scale, scaler.scaleFactor, 4);
        Assert.Equal(new Vector3(scale, scale, 1f), scaler.Transform.LocalScale, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void A_new_screen_size_rescales_the_canvas_on_the_next_frame()
    {
        Screen.Configure(1080, 1920);
        var scaler = new GameObject("Canvas").AddComponent<CanvasScaler>();
        // At the reference size the factor is 1 before a frame has run, which gives the later
        // change a known start.
        Assert.Equal(1f, scaler.scaleFactor);

        Screen.Configure(2160, 3840);
        _host.Step();

        Assert.Equal(2f, scaler.scaleFactor, 4);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
