/*
 * Checks how MaterialParametersSettor turns particle settings into shader state: ReInitialize
 * takes the data and a material, writes the distance fade as a global vector, and puts the rest on
 * the material as vectors, textures and keywords. Each test starts from fresh GPUParticlesData and
 * changes only the fields it is about, so some expected numbers come from that class's defaults.
 * Several tests put a marker value or keyword in place first, to tell a value that was written
 * from one left alone.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Tests;
using Sorvane.VaskUrp.Particles;

namespace Sorvane.VaskUrp.Tests.Particles;

[Collection(GlCollection.Name)]
public sealed class MaterialParametersSettorTest : PipelineTest
{
    public MaterialParametersSettorTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    [Theory]
    [InlineData(0.15f, 0.15f, "the defaults")]
    [InlineData(0.6f, 0.49f, "a band wider than the far distance is cut to it less 0.01")]
    public void The_distance_fade_vector_keeps_its_band_inside_the_far_distance(float band, float used, string why)
    {
        var data = new GPUParticlesData();
        data.m_baseParameters.m_distanceFadeWeight = band;

        Assert.True(new MaterialParametersSettor().ReInitialize(data, Material()), why);

        var v = Shader.GetGlobalVector("_DistanceFadeParameters");
        // The vector holds near, far, band, and far less band. With far at 0.5 a band of 0.15
        // leaves 0.35, while 0.6 is cut to 0.5 - 0.01 = 0.49 and leaves 0.01, so the last
        // component stays above zero.
        AssertVector(new Vector4(0.1f, 0.5f, used, 0.5f - used), v);
    }

    [Theory]
    [InlineData(false, 0f, 30f, 0.5f, 0.5235988f, "free rotation turns at the rotation speed")]
    [InlineData(true, 0f, 360f, 0.02f, 6.2831855f, "the noise texture's speed")]
    [InlineData(false, 90f, 30f, 0.5f, 0f, "a maximum below the minimum gives no range")]
    public void Rotation_angles_go_in_as_radians_with_their_range(bool fromNoise, float min, float max, float speed, float range, string why)
    {
        var data = new GPUParticlesData();
        // This refers to the object inside data, so the assignments below change what ReInitialize
        // reads.
        var rotate = data.m_particleParams.m_randomRotateParams;
        rotate.m_isEnable = true;
        rotate.m_isFromNoiseTexture = fromNoise;
        rotate.m_minAngle = min;
        rotate.m_maxAngle = max;
        var material = Material();

        new MaterialParametersSettor().ReInitialize(data, material);

        // Minimum and range go in as radians, the range being maximum less minimum and not below
        // zero: 0 to 30 degrees gives 0.5236, and 90 to 30 gives 0 with a minimum of 1.5708. The
        // speed comes from one of two default settings, chosen by the noise flag.
        AssertVector(new Vector4(speed, min * 0.017453292f, range, 0), material.GetVector("_RandomRotateParameters"), why);
        Assert.True(material.IsKeywordEnabled("PROCESS_RANDOM_ROTATE"));
        Assert.Equal(fromNoise, material.IsKeywordEnabled("NOISE_FORM_TEXTURE"));
    }

    [Fact]
    public void Switching_rotation_off_also_switches_its_noise_variant_off()
    {
        var data = new GPUParticlesData();
        var rotate = data.m_particleParams.m_randomRotateParams;
        rotate.m_isEnable = true;
        rotate.m_isFromNoiseTexture = true;
        var material = Material();
        var settor = new MaterialParametersSettor();
        settor.ReInitialize(data, material);

        // The noise flag stays true, so its keyword can only go off because rotation as a whole is
        // off. Using the same material matters: a new one would have no keyword left over to
        // clear.
        rotate.m_isEnable = false;
        settor.ReInitialize(data, material);

        Assert.False(material.IsKeywordEnabled("PROCESS_RANDOM_ROTATE"));
        Assert.False(material.IsKeywordEnabled("NOISE_FORM_TEXTURE"));
    }

    [Theory]
    [InlineData(TILE_SHEET_TYPE.NONE, new[] { "PROCESS_SHEET_NONE" })]
    [InlineData(TILE_SHEET_TYPE.RANDOM, new[] { "PROCESS_SHEET_RANDOM" })]
    [InlineData(TILE_SHEET_TYPE.ANIMATION, new[] { "PROCESS_SHEET_ANIMATION", "PROCESS_SHEET_RANDOM" })]
    public void A_tile_sheet_type_leaves_its_keywords_on_and_the_others_off(TILE_SHEET_TYPE type, string[] on)
    {
        var data = new GPUParticlesData();
        var material = Material();
        var settor = new MaterialParametersSettor();
        // Start from every sheet keyword on: the type alone decides what stays.
        foreach (var k in new[] { "PROCESS_SHEET_NONE", "PROCESS_SHEET_ANIMATION", "PROCESS_SHEET_RANDOM" })
        {
            material.EnableKeyword(k);
        }

        data.m_particleParams.m_tileSheetAnimationParams.m_type = type;
        settor.ReInitialize(data, material);

        foreach (var k in new[] { "PROCESS_SHEET_NONE", "PROCESS_SHEET_ANIMATION", "PROCESS_SHEET_RANDOM" })
        {
            Assert.Equal(on.Contains(k), material.IsKeywordEnabled(k));
        }
    }

    [Fact]
    public void A_sheet_writes_its_cell_size_and_speed_and_no_sheet_leaves_them_alone()
    {
        var data = new GPUParticlesData();
        var sheet = data.m_particleParams.m_tileSheetAnimationParams;
        sheet.m_columnRowCount = new Vector2Int(4, 2);
        sheet.m_speed = 12;
        var material = Material();
        // Nines are markers. The sheet type is still the default, so the first call must leave
        // both values alone although a size and a speed are set.
        material.SetVector("_TileSheetAnimationParameters", new Vector4(9));
        material.SetFloat("_TileSheetAnimationSpeed", 9);

        new MaterialParametersSettor().ReInitialize(data, material);
        AssertVector(new Vector4(9), material.GetVector("_TileSheetAnimationParameters"));
        Assert.Equal(9, material.GetFloat("_TileSheetAnimationSpeed"));

        sheet.m_type = TILE_SHEET_TYPE.RANDOM;
        new MaterialParametersSettor().ReInitialize(data, material);
        // Columns and rows are followed by the size of one cell as a fraction of the sheet: 1 / 4
        // = 0.25 and 1 / 2 = 0.5.
        AssertVector(new Vector4(4, 2, 0.25f, 0.5f), material.GetVector("_TileSheetAnimationParameters"));
        Assert.Equal(12, material.GetFloat("_TileSheetAnimationSpeed"));
    }

    [Fact]
    public void Soft_fading_texture_and_tint_are_written()
    {
        var data = new GPUParticlesData();
        var texture = new Engine.Assets.Texture(2, 2, "flake");
        data.m_particleParams.m_baseMap = texture;
        data.m_particleParams.m_tintColor = new Vector4(0.5f, 0.6f, 0.7f, 0.8f);
        data.m_particleParams.m_particleFadeParams = new ParticleFadeParams(0.3f, 2);
        var material = Material();

        new MaterialParametersSettor().ReInitialize(data, material);

        Assert.Same(texture, material.GetTexture("_BaseMap"));
        AssertVector(new Vector4(0.5f, 0.6f, 0.7f, 0.8f), material.GetColor("_TintColor"));
        AssertVector(new Vector4(0.3f, 2, 0, 0), material.GetVector("_SoftParticleFadeParameters"));
    }

    [Fact]
    public void Missing_data_or_material_writes_nothing()
    {
        // The marker shows that neither refused call reached the global write; a null on either
        // side has to be noticed before anything is stored.
        Shader.SetGlobalVector("_DistanceFadeParameters", new Vector4(7));
        var settor = new MaterialParametersSettor();

        Assert.False(settor.ReInitialize(new GPUParticlesData(), null));
        Assert.False(settor.ReInitialize(null, Material()));

        AssertVector(new Vector4(7), Shader.GetGlobalVector("_DistanceFadeParameters"));
        Assert.Null(settor.TargetMaterial);
    }

    /// <summary>
    /// Makes a new material on each call, so keywords and values set by one test cannot reach
    /// another.
    /// </summary>
    private static Material Material() => new(VaskShaders.Get(VaskShaders.GPUParticles));

    /// <summary>
    /// Compares by distance with a small tolerance, since the degree conversion and subtractions do
    /// not give exact floats.
    /// </summary>
    private static void AssertVector(Vector4 expected, Vector4 actual, string? why = null)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}{(why is null ? "" : ": " + why)}");
    }
}
