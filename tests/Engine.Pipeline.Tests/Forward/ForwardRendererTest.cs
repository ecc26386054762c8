/*
 * Renders a red cube through the whole forward pipeline into a 64 by 64 image and checks two
 * pixels: the centre, which the cube covers, and a corner, where the camera's blue background must
 * still show.
 */
using System.Numerics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;

namespace Engine.Pipeline.Tests.Forward;

[Collection(GlCollection.Name)]
public sealed class ForwardRendererTest : PipelineTest
{
    public ForwardRendererTest(GlFixture gl)
        : base(gl)
    {
        Scenes.RegisterTestShaders();
    }

    [Fact]
    public void A_cube_in_front_of_the_camera_draws_its_colour_over_the_background()
    {
        Scenes.UseAsset();
        Scenes.Camera(new Vector3(0, 0, -5), Vector3.Zero, new Vector4(0, 0, 1, 1));
        Scenes.Renderer(Primitives.Cube(), Scenes.Colour(new Vector4(1, 0, 0, 1)), Vector3.Zero);

        var image = Scenes.Draw(Device);

        Pixels.AssertColour(image, 32, 32, (255, 0, 0));
        Pixels.AssertColour(image, 2, 2, (0, 0, 255));
    }
}
