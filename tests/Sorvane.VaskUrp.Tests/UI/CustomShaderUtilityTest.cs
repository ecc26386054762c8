/*
 * Checks the custom UI shaders in two ways. Pixel tests hand Draw a callback that puts objects on
 * the stage; Draw renders them over blue into an off-screen target, reads the pixels back and
 * empties the stage again. The remaining tests draw nothing and read the values the Apply methods
 * stored, where the split between the material and the per-object property block matters. The
 * tests share one GL fixture through their collection.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Pipeline.Tests;
using Sorvane.VaskUrp.UI;
using Toolkit;
using Toolkit.Rendering;
using GfxImage = Engine.Graphics.Image;
using TkImage = Toolkit.Image;

namespace Sorvane.VaskUrp.Tests.UI;

[Collection(GlCollection.Name)]
public sealed class CustomShaderUtilityTest : PipelineTest
{
    /// <summary>
    /// Stage, content scale and render target all use this size, so one stage unit is one pixel and
    /// object positions can serve directly as pixel coordinates.
    /// </summary>
    private const int Size = 160;

    public CustomShaderUtilityTest(GlFixture gl)
        : base(gl)
    {
    }

    [Fact]
    public void The_pie_chart_cuts_the_image_to_its_disc()
    {
        // The image covers 30 to 130, so its disc has centre (80, 80) and radius 50. Pixel (33,
        // 33) is 47 away on both axes, about 66 in all, so the blue background must show there.
        var shot = Draw(() => CustomShaderUtility.ApplyPieChartShader(AddImage(30, 30, 100, 100)));
        Pixels.AssertColour(shot, 80, 80, (128, 128, 128));
        Pixels.AssertColour(shot, 33, 33, (0, 0, 255), because: "the image's corner lies outside its disc");
    }

    [Fact]
    public void The_shiny_flow_lights_a_band_across_the_image()
    {
        var shot = Draw(() =>
        {
            var p = new ShinyFlowParameters(1, 0, 0, 10, 1);
            CustomShaderUtility.ApplyShinyFlowShader(AddImage(30, 30, 100, 100), ref p);
        });
        Pixels.AssertColour(shot, 80, 80, (255, 255, 255), because: "under the (very wide) band of the first sweep");
    }

    [Fact]
    public void The_edge_shiny_flow_lights_the_edge_and_leaves_the_middle()
    {
        var shot = Draw(() =>
        {
            var p = new EdgeShinyFlowParameters(0, 1, 1, Vector2.Zero, Vector4.One);
            CustomShaderUtility.ApplyEdgeShinyFlowShader(AddImage(30, 30, 100, 100), 1f, ref p);
        });
        // The image begins at x = 30, so x = 31 lies just inside its left edge, halfway down.
        Pixels.AssertColour(shot, 31, 80, (255, 255, 255), because: "the light line on the left edge");
        Pixels.AssertColour(shot, 80, 80, (128, 128, 128), because: "the middle keeps its colour");
    }

    [Fact]
    public void The_rainbow_flows_over_the_letters_of_a_text_field()
    {
        TextField? field = null;
        // The same text is drawn once without the shader, to find which pixels belong to the
        // letters before looking at their new colours.
        var plain = Draw(() => field = AddText());
        var coloured = Draw(() =>
        {
            var anim = new Vector2(0, 1);
            var text = AddText();
            CustomShaderUtility.ApplyRainbowEdgeFlowShader(text, ref anim, true);
        });

        var changed = 0;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var a = plain.GetPixel(x, y);
                var b = coloured.GetPixel(x, y);
                // A pixel counts if it was nearly white in the plain shot and now has channels
                // more than 120 apart. White has a spread of 0 and pure red 255. The blue
                // background drops out because its red and green are low in the plain shot.
                if (a.R > 200 && a.G > 200 && a.B > 200 && Math.Max(b.R, Math.Max(b.G, b.B)) - Math.Min(b.R, Math.Min(b.G, b.B)) > 120)
                {
                    changed++;
                }
            }
        }

        Assert.True(changed > 50, $"{changed} white letter pixels took rainbow colours");
    }

    [Fact]
    public void The_rainbow_is_applied_only_to_a_plain_text_field()
    {
        var anim = new Vector2(1, 2);
        var image = new TkImage();
        // An image and a rich text field must be left without the shader, and a null target must
        // be accepted without an exception.
        CustomShaderUtility.ApplyRainbowEdgeFlowShader(image, ref anim, true);
        Assert.Null(image.shader);
        var rich = new RichTextField();
        CustomShaderUtility.ApplyRainbowEdgeFlowShader(rich, ref anim, true);
        Assert.Null(rich.graphics?.shader);
        CustomShaderUtility.ApplyRainbowEdgeFlowShader(null, ref anim, true);

        var text = new TextField();
        // Passing false still applies the shader and its material values, but sets the flow weight
        // to 0, as the last check shows.
        CustomShaderUtility.ApplyRainbowEdgeFlowShader(text, ref anim, false);
        var graphics = text.graphics!;
        Assert.Equal(CustomShaderUtility.mc_rainbowEdgeFlowShaderName, graphics.shader);
        Assert.True(graphics.contentRectUV);
        Assert.Equal(new Vector4(1, 2, 0, 0), graphics.material.GetVector("_AnimationParams"));
        var colours = graphics.material.GetVectorArray("_RainbowColors");
        Assert.Equal(7, colours.Length);
        Assert.Equal([1f, 1f, 1f, 1f, 0f, 0f, 0f], colours.Select(c => c.W));
        Assert.Equal(0f, graphics.materialPropertyBlock.GetFloat("_FlowWeight"));
    }

    [Fact]
    public void Per_image_values_go_to_each_image_and_shared_ones_to_the_material()
    {
        var a = new TkImage();
        var b = new TkImage();
        var first = new EdgeShinyFlowParameters(1, 2, 3, new Vector2(4, 5), Vector4.One);
        // The second set differs in a single value, so that value shows whose parameters ended up
        // in the material.
        var second = first with { rotateSpeed = 9 };
        var blockA = CustomShaderUtility.ApplyEdgeShinyFlowShader(a, 0.25f, ref first);
        CustomShaderUtility.ApplyEdgeShinyFlowShader(b, 0.75f, ref second);
        Assert.Equal(0.25f, blockA.GetFloat("_EdgeShinyFlowWeight"));
        Assert.Equal(0.75f, b.graphics!.materialPropertyBlock.GetFloat("_EdgeShinyFlowWeight"));
        // Image a was given 1 but reads 9: both images share one material, so the last call wins
        // for values kept there. The weights stay at 0.25 and 0.75 because they live in each
        // image's own property block.
        Assert.Equal(new Vector4(9, 2, 3, 0), a.graphics!.material.GetVector("_EdgeShinyFlowParams"));
        Assert.Equal(new Vector4(4, 5, 0, 0), a.graphics.material.GetVector("_EdgeShinyFlowStepStartParams"));

        var shiny = new ShinyFlowParameters(1, 2, 30, 4, 5);
        CustomShaderUtility.ApplyShinyFlowShader(a, ref shiny);
        // The third argument, 30, goes to _Angle, and the other four close up into one vector in
        // their original order.
        Assert.Equal(new Vector4(1, 2, 4, 5), a.graphics.materialPropertyBlock.GetVector("_ShinyFlowParams"));
        Assert.Equal(30f, a.graphics.materialPropertyBlock.GetFloat("_Angle"));
    }

    private static TkImage AddImage(float x, float y, float w, float h)
    {
        // The texture holds 4 by 4 pixels of 4 bytes. All bytes become 128, then every fourth one
        // from index 3, the alpha, becomes 255. An opaque image keeps the blue background from
        // mixing into the expected grey.
        var grey = new byte[4 * 4 * 4];
        Array.Fill(grey, (byte)128);
        for (var i = 3; i < grey.Length; i += 4)
        {
            grey[i] = 255;
        }

        var image = new TkImage { texture = new NTexture(new Engine.Assets.Texture(4, 4, grey)) };
        image.SetXY(x, y);
        image.SetSize(w, h);
        GRoot.inst.container.AddChild(image);
        return image;
    }

    private static TextField AddText()
    {
        var text = new TextField { text = "MMMM" };
        text.textFormat = new TextFormat { size = 48, color = Vector4.One, bold = true };
        text.SetXY(10, 40);
        text.SetSize(150, 70);
        GRoot.inst.container.AddChild(text);
        return text;
    }

    /// <summary>
    /// The pixels are read while the target is still bound, and the target is unbound before the
    /// using declarations dispose it on return.
    /// </summary>
    private GfxImage Draw(Action build)
    {
        Stage.inst.SetSize(Size, Size);
        GRoot.inst.SetContentScaleFactor(Size, Size);
        build();
        using var target = new RenderTarget(Device, Size, Size, [TextureFormat.Rgba8], TextureFormat.Depth24Stencil8, "ui");
        using var renderer = new UIRenderer(Device);
        Device.SetRenderTarget(target);
        Device.Clear(new Vector4(0, 0, 1, 1));
        renderer.Render();
        var shot = Device.ReadPixels();
        Device.SetRenderTarget(null);
        // The children are copied to an array first because RemoveChild changes the list being
        // walked. Emptying the stage keeps one draw's objects out of the next, which the test with
        // two shots depends on.
        foreach (var o in GRoot.inst.container.children.ToArray())
        {
            GRoot.inst.container.RemoveChild(o);
            o.Dispose();
        }

        return shot;
    }
}
