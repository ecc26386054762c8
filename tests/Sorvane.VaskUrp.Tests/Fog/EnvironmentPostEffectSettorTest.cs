/*
 * Checks how fog settings become shader values: the minimum length of ranges, the choice of area
 * from the camera position and the blend when that area changes. Setup connects a settor to a
 * material and a camera transform, with black default fog and two overlapping areas. Tests move
 * the transform and call Step, which advances the engine's clock before ProcessFogParameters, and
 * then read _FogColor from the material.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Tests;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Fog;
using Sorvane.VaskUrp.Pipeline;

namespace Sorvane.VaskUrp.Tests.Fog;

[Collection(GlCollection.Name)]
public sealed class EnvironmentPostEffectSettorTest : PipelineTest
{
    private static readonly int s_colour = Shader.PropertyToID("_FogColor");

    public EnvironmentPostEffectSettorTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    /// <summary>
    /// A start beyond the end is pulled to 0.1 before it, so 900 to 800 becomes 799.9 to 800. The
    /// third value is the inverse of the length: 1 / 0.1 = 10, and 1 / 160 = 0.00625.
    /// </summary>
    [Theory]
    [InlineData(900, 800, 799.9f, 800f, 10f)]
    [InlineData(10, 170, 10f, 170f, 0.00625f)]
    public void A_linear_range_is_never_shorter_than_a_tenth(float start, float end, float s, float e, float densityTerm)
    {
        var d = new LinearParams(start, end, 1).GetDestLinearParams();
        Assert.Equal(s, d.X, 3);
        Assert.Equal(e, d.Y, 3);
        // The tolerance grows with the value because 800 - 799.9 loses precision in a float and
        // the inverse magnifies that error.
        Assert.Equal(densityTerm, d.Z, 1e-2f * densityTerm + 1e-4f);
    }

    [Fact]
    public void A_height_range_is_never_shorter_than_a_hundredth()
    {
        var fog = new FogParams();
        fog.m_heightFogParams.m_heightParams.m_heightStart = 40;
        fog.m_heightFogParams.m_heightParams.m_heightEnd = 30;
        EnvironmentPostEffectSettor.FillHeightFogData(fog, out var data);
        // The end of 30 is kept and the start of 40 is moved to 0.01 below it.
        Assert.Equal(29.99f, data.fogHeightParams.X, 3);
        Assert.Equal(30f, data.fogHeightParams.Y, 3);
    }

    /// <summary>
    /// The first area reaches from x = -5 to 5 and the second from 3 to 9. At 3 both hold the
    /// camera and the lower index wins, 5 is the first one's edge, and -1 means no area.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(8, 0, 1)]
    [InlineData(30, 0, -1)]
    public void The_first_area_holding_the_camera_wins_edge_included(float x, float z, int expected)
    {
        var (settor, _, camera) = Setup();
        // The height of 10 exceeds both radii, so a match shows that distance is measured on the
        // ground plane alone.
        camera.Position = new Vector3(x, 10, z);
        Assert.Equal(expected, settor.GetTargetAreaIndex());
    }

    [Fact]
    public void Entering_an_area_blends_over_the_blend_time_and_turning_back_continues_from_the_mix()
    {
        var (settor, material, camera) = Setup();
        var outside = new Vector4(0, 0, 0, 1);
        var inside = new Vector4(1, 1, 1, 1);
        camera.Position = new Vector3(30, 0, 0);
        Step(settor, 0.05f);
        Assert.Equal(outside, material.GetVector(s_colour));

        camera.Position = Vector3.Zero;
        // Five frames of 0.05 s are half of the 0.5 s blend, so black to white stands at 0.5.
        for (var i = 0; i < 5; i++)
        {
            Step(settor, 0.05f);
        }

        Assert.Equal(0.5f, material.GetVector(s_colour).X, 3);

        Step(settor, 0.05f);
        Assert.Equal(0.6f, material.GetVector(s_colour).X, 3);

        // Leaving after 0.3 s of the 0.5 s blend: 0.3 s remain, and the next frame goes on from 60 % of the area
        // (0.6) to 0.5 after its 0.05 s, without a jump back to the default.
        camera.Position = new Vector3(30, 0, 0);
        Step(settor, 0.05f);
        Assert.Equal(0.25f, settor.RestBlendTime, 3);
        Assert.Equal(0.5f, material.GetVector(s_colour).X, 3);
        // The remaining 0.25 s take five frames; the sixth makes sure that the blend has ended and
        // the default colour is met exactly.
        for (var i = 0; i < 6; i++)
        {
            Step(settor, 0.05f);
        }

        Assert.Equal(outside, material.GetVector(s_colour));
    }

    [Fact]
    public void With_the_world_fog_off_the_material_keeps_the_last_values()
    {
        var (settor, material, camera) = Setup();
        camera.Position = Vector3.Zero;
        Step(settor, 0.05f);
        var before = material.GetVector(s_colour);
        camera.Position = new Vector3(30, 0, 0);
        Data!.m_worldFogParams.m_enable = false;
        // Half a second would be enough to finish a whole blend back to black, so an unchanged
        // colour shows that nothing was written.
        Step(settor, 0.5f);
        Assert.Equal(before, material.GetVector(s_colour));
    }

    /// <summary>
    /// Setup keeps the settings here so that a test can change the very object the settor was
    /// given.
    /// </summary>
    private EnvironmentPostEffectData? Data { get; set; }

    private (EnvironmentPostEffectSettor, Material, Transform) Setup()
    {
        var data = new EnvironmentPostEffectData();
        data.m_worldFogParams.m_blendTime = 0.5f;
        data.m_worldFogParams.m_defaultFogParams.m_heightFogParams.m_color = new Vector4(0, 0, 0, 1);
        // White over a black default makes the red component read directly as the share of the
        // area in the mix.
        data.m_worldFogParams.m_areaFogParamsList.Add(Area(Vector2.Zero, 5, Vector4.One));
        data.m_worldFogParams.m_areaFogParamsList.Add(Area(new Vector2(6, 0), 3, new Vector4(0.2f, 0.2f, 0.2f, 1)));
        Data = data;
        var material = new Material(ShaderLibrary.Get(VaskShaders.EnvironmentEffect));
        var camera = new GameObject("camera").Transform;
        // The camera starts outside both areas, so a test begins from the default fog.
        camera.Position = new Vector3(30, 0, 0);
        var settor = new EnvironmentPostEffectSettor();
        Assert.True(settor.ReInitialize(data, material, camera));
        return (settor, material, camera);
    }

    private static AreaFogParams Area(Vector2 centre, float radius, Vector4 colour)
    {
        var area = new AreaFogParams { m_scopeParams = new ScopeParams { m_center2D = centre, m_radius = radius } };
        area.m_fogParams.m_heightFogParams.m_color = colour;
        return area;
    }

    /// <summary>One frame of <paramref name="seconds"/>; at a steady rate the smoothed frame time is exactly it.</summary>
    private static void Step(EnvironmentPostEffectSettor settor, float seconds)
    {
        // The clock has to move first, because the blend takes its progress from the frame time.
        Engine.Player.Step(seconds);
        settor.ProcessFogParameters();
    }
}
