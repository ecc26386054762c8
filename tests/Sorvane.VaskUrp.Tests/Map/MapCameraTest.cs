/*
 * Plays the sample map with synthetic touch, mouse and key input and checks where the camera ends
 * up. Each test enters the map, feeds input, advances frames with Step and exits the map again.
 * Input is fed between steps because the camera reacts to it only as a frame runs, and extra steps
 * after a release let the remaining motion settle before a position is read. Picture saves views
 * for a person to look at, and Difference compares two of them.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Input;
using Engine.Pipeline.Overlay;
using Engine.Pipeline.Tests;
using Engine.Rendering;
using Game.Map;
using Sorvane.VaskUrp.CameraControl;
using Sorvane.VaskUrp.Diagnostics;

namespace Sorvane.VaskUrp.Tests.Map;

/// <summary>The sample map played: the camera panned, pinched and turned by synthetic input, each view kept as a picture.</summary>
[Collection(GlCollection.Name)]
public sealed class MapCameraTest : PipelineTest
{
    private const int Width = 480;
    private const int Height = 270;
    private const double Frame = 1 / 30.0;
    /// <summary>
    /// Whole-number division, giving (240, 135): the middle of the screen and the start of most
    /// gestures.
    /// </summary>
    private static readonly Vector2 Centre = new(Width / 2, Height / 2);

    public MapCameraTest(GlFixture gl)
        : base(gl)
    {
        // As the app draws: the render feature and ambient occlusion.
        VaskScenes.UseExtensionAsset(ambientOcclusion: true);
        Screen.Configure(Width, Height);
    }

    [Fact]
    public void The_player_pans_pinches_and_turns_the_map_camera_inside_the_map_limits_with_its_position_on_the_overlay()
    {
        var map = MapScene.Enter(new FileMapAssets(), showUi: false, showOverlay: true);
        var camera = map.Camera.Transform;
        var controler = map.Camera.GetComponent<MapCameraControl>()!.Controler;
        Step();
        Assert.Equal(MapCameraControl.BornPosition, camera.Position);
        Assert.Equal((0.3f, 400f), (map.Camera.NearClipPlane, map.Camera.FarClipPlane));
        var start = Picture("map-camera-start");

        // One finger 160 pixels right, held until it is too late to fling: 8 units right at 0.05 a pixel.
        InputFeed.TouchDown(0, Centre);
        Step();
        // Four moves of 40 pixels, one per frame, reach the 160 pixels at which the finger is
        // later released.
        for (var i = 1; i <= 4; i++)
        {
            InputFeed.TouchMove(0, Centre + new Vector2(40 * i, 0));
            Step();
        }

        // The finger rests for 20 frames so the release carries no speed; otherwise a fling would
        // add to the 8 units checked below.
        Step(20);
        InputFeed.TouchUp(0, Centre + new Vector2(160, 0));
        Step(2);
        AssertNear(MapCameraControl.BornPosition + new Vector3(8, 0, 0), camera.Position);
        var panned = Picture("map-camera-panned");
        Assert.True(Difference(start, panned) > 4, "the pan changed the view");

        // Two fingers closing: the camera moves in along its view (lower and further north).
        var before = camera.Position;
        PinchClosing(frames: 8);
        // Only lower limits are checked, as the exact zoom depends on how the gesture is smoothed;
        // the drop in Y and gain in Z together show movement along the view and not a mere pan.
        Assert.True(camera.Position.Y < before.Y - 4, $"zoomed in to {camera.Position}");
        Assert.True(camera.Position.Z > before.Z + 6);
        Assert.Equal(SECOND_TOUCH_MODE.ROTATE, controler.m_secondTouchMode);
        Picture("map-camera-zoomed");

        // The right mouse button, 50 pixels left: 40 degrees of turning to the left.
        InputFeed.MouseMove(Centre);
        InputFeed.MouseDown(MouseButton.Right, Centre);
        Step();
        InputFeed.MouseMove(Centre - new Vector2(50, 0));
        Step();
        InputFeed.MouseUp(MouseButton.Right, Centre - new Vector2(50, 0));
        Step(20);
        // Turning left from 0 by 40 degrees reads as 360 - 40 = 320, compared to one decimal
        // place.
        Assert.Equal(320f, camera.EulerAngles.Y, 1);
        Picture("map-camera-turned");

        // A long drag is stopped by the view bounds of the map's camera configuration.
        InputFeed.TouchDown(0, Centre);
        Step();
        // Far more than the map's size: at 0.05 units a pixel, 3000 pixels would be 150 units, so
        // the limits have to stop the camera.
        InputFeed.TouchMove(0, Centre + new Vector2(0, -3000));
        Step(20);
        InputFeed.TouchUp(0, Centre + new Vector2(0, -3000));
        Step(40);
        var limits = new FileMapAssets().CameraConf();
        var p = camera.Position;
        Assert.True(p.X >= limits.viewBoundMin.X && p.X <= limits.viewBoundMax.X && p.Z >= limits.viewBoundMin.Z && p.Z <= limits.viewBoundMax.Z, $"{p} left the bounds");
        // Exact equality is intended: a camera stopped by the limit sits on the limit value
        // itself, whereas one that merely ended inside the bounds would not.
        Assert.True(p.X == limits.viewBoundMin.X || p.Z == limits.viewBoundMin.Z, $"{p} is at an edge");

        // The invariant culture keeps the decimal separator the same on each machine, so the text
        // can be matched exactly.
        Assert.Contains($"\nCameraPosition:{camera.Position.ToString(null, System.Globalization.CultureInfo.InvariantCulture)}", DisplayFPS.Text);
        MapScene.Exit();
    }

    [Fact]
    public void Space_flies_the_camera_round_the_fog_areas_until_the_player_takes_it_back()
    {
        var map = MapScene.Enter(new FileMapAssets(), showUi: false, showOverlay: false);
        var camera = map.Camera.Transform;
        Step();
        // Key down and up arrive with no step between them, so a press shorter than a frame must
        // still start the flight.
        InputFeed.KeyDown(Key.Space);
        InputFeed.KeyUp(Key.Space);
        Step(3);
        Assert.False(map.Rig.Paused);
        var flying = camera.Position;
        Step(10);
        Assert.NotEqual(flying, camera.Position);

        InputFeed.TouchDown(0, Centre);
        Step();
        InputFeed.TouchMove(0, Centre + new Vector2(20, 0));
        // A drag of 20 pixels is enough to pause the rig. The camera must then stay exactly still
        // for ten frames although the finger is still down.
        Step(2);
        Assert.True(map.Rig.Paused);
        var held = camera.Position;
        Step(10);
        Assert.Equal(held, camera.Position);
        InputFeed.TouchUp(0, Centre + new Vector2(20, 0));
        Step(30);
        MapScene.Exit();
    }

    /// <summary>
    /// Closes two fingers from 200 pixels apart by 8 pixels each per frame; with 8 frames each
    /// moves 64, leaving a gap of 72. The closing steps let the zoom settle before the caller reads
    /// the camera.
    /// </summary>
    private void PinchClosing(int frames)
    {
        var left = Centre - new Vector2(100, 0);
        var right = Centre + new Vector2(100, 0);
        InputFeed.TouchDown(1, left);
        InputFeed.TouchDown(2, right);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            // The fingers close about the centre, so the first one's drag is small against the zoom.
            InputFeed.TouchMove(1, left + new Vector2(8 * i, 0));
            InputFeed.TouchMove(2, right - new Vector2(8 * i, 0));
            Step();
        }

        InputFeed.TouchUp(1, left + new Vector2(8 * frames, 0));
        InputFeed.TouchUp(2, right - new Vector2(8 * frames, 0));
        Step(30);
    }

    /// <summary>
    /// A frame here is a player step followed by the GUI event, so the overlay's text is written
    /// after the camera has moved.
    /// </summary>
    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Player.Step(Frame);
            GuiLayer.RunGuiEvent();
        }
    }

    private Image Picture(string name)
    {
        var image = Scenes.Draw(Device, Width, Height);
        image.SavePng(Artifacts.PathFor(name + ".png"));
        return image;
    }

    /// <summary>
    /// Mean absolute difference per pixel array element: 0 for equal pictures, larger the more they
    /// differ. Both pictures must have the same size, as the loop runs over the first one's length.
    /// </summary>
    private static double Difference(Image a, Image b)
    {
        long sum = 0;
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        }

        return sum / (double)a.Pixels.Length;
    }

    /// <summary>
    /// Allows a distance of 0.001 units, for rounding over many small moves.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
