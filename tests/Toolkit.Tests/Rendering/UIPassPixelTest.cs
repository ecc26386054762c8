/*
 * Draws small UI stages into a real window and checks single pixels of the frame read back. Each
 * test hands Render a build action that fills the shared GRoot; Render opens the hosts, sizes the
 * stage, draws one frame over a blue clear, empties the root and returns the image for
 * AssertPixel. Children added later are drawn over earlier ones, so the order of the add calls is
 * part of what a test checks. Shaders registered by a test live in a static registry and are taken
 * out again in a finally block.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Graphics;
using Engine.Hosting;
using Toolkit.Rendering;
using GfxImage = Engine.Graphics.Image;

namespace Toolkit.Tests.Rendering;

/// <summary>What the UI pass draws besides quads: wrapped scene objects and stencil masks, read back from the window.</summary>
public sealed class UIPassPixelTest
{
    /// <summary>
    /// Window, stage and content scale factor all use this size, so one stage unit is one pixel and
    /// positions given in a build action can be checked directly as pixel coordinates.
    /// </summary>
    private const int Width = 240;
    private const int Height = 240;
    /// <summary>
    /// Opaque blue, the clear colour of the frame: an expected (0, 0, 255) means that nothing was
    /// drawn at that pixel.
    /// </summary>
    private static readonly Vector4 s_background = new(0f, 0f, 1f, 1f);
    private static readonly Vector4 s_red = new(1f, 0f, 0f, 1f);
    private static readonly Vector4 s_green = new(0f, 1f, 0f, 1f);
    private static readonly Vector4 s_white = Vector4.One;

    [Fact]
    public void A_wrapped_scene_object_is_drawn_by_the_UI_pass_at_the_wrapper_between_the_objects_around_it()
    {
        // Declared out here because the build action assigns them inside Render, while the
        // callback after the frame and the assertions at the end still need them.
        GameObject? sprite = null;
        SpriteRenderer? renderer = null;
        var wrapper = default(GoWrapper);
        var drawnByScene = true;
        var shot = Render(() =>
        {
            // Under: a green strip the sprite covers; over: a white square on the sprite's right half.
            AddGraph(0, 60, Width, 10, s_green);
            // The holder covers x 100 to 140 and y 50 to 70, so its lower half overlaps the strip
            // at y 60 to 70.
            var holder = new GGraph();
            holder.SetXY(100, 50);
            holder.SetSize(40, 20);
            GRoot.inst.AddChild(holder);
            sprite = new GameObject("wrapped sprite");
            renderer = sprite.AddComponent<SpriteRenderer>();
            renderer.Color = s_red;
            renderer.Size = new Vector2(40, 20);
            // With this pivot the sprite hangs right and down from the holder's origin, so its 40
            // by 20 units fill the holder's rectangle exactly.
            renderer.Pivot = new Vector2(0, 1);
            wrapper = new GoWrapper(sprite);
            holder.SetNativeObject(wrapper);
            AddGraph(120, 40, 40, 40, s_white);
        }, () =>
        {
            // Runs after the frame but before the root is emptied. The flag has to be read while
            // the sprite is still wrapped, and the sprite is let go before its wrapper is disposed
            // with the holder.
            drawnByScene = renderer!.DrawnByScene;
            wrapper!.SetWrapTarget(null, false);
        });

        // While wrapped the scene's cameras leave the object out; let go, it is theirs to draw again.
        Assert.False(drawnByScene);
        Assert.True(renderer!.DrawnByScene);
        AssertPixel(shot, 105, 55, (255, 0, 0), "the sprite at the wrapper's top left");
        AssertPixel(shot, 110, 65, (255, 0, 0), "the sprite over the strip drawn before it");
        AssertPixel(shot, 130, 55, (255, 255, 255), "the square drawn after the sprite, over it");
        // Five pixels left of the wrapper and five above the strip, so a sprite placed too far
        // left would show here.
        AssertPixel(shot, 95, 55, (0, 0, 255), "nothing left of the wrapper");
        AssertPixel(shot, 105, 75, (0, 0, 255), "nothing below the sprite's 20 pixels");
        AssertPixel(shot, 90, 65, (0, 255, 0), "the strip beside the sprite");
    }

    /// <summary>
    /// The mask is a 100 pixel square from (70, 70), centred on (120, 120). Turned by 45 degrees
    /// its corners lie about 70.7 from the centre, so a point is inside when |dx| + |dy| is below
    /// 70.7: (78, 78) gives 42 + 42 = 84 and is outside, (120, 62) gives 0 + 58 and is inside.
    /// Unturned, x 60 is outside because the square starts at 70.
    /// </summary>
    public static TheoryData<float, bool, int, int, bool> MaskCases => new()
    {
        // rotation of the mask, reversed, pixel, whether the masked content shows there
        { 45f, false, 120, 120, true },
        { 45f, false, 78, 78, false },    // inside the square's bounds, outside the turned square
        { 45f, false, 120, 62, true },    // the turned square's top corner reaches above its bounds' middle
        { 45f, true, 120, 120, false },
        { 45f, true, 78, 78, true },
        { 45f, true, 20, 20, true },
        { 0f, true, 120, 120, false },
        { 0f, true, 60, 120, true },
        { 0f, false, 60, 120, false },
        { 0f, false, 100, 100, true },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void A_mask_shows_its_content_only_inside_or_when_reversed_only_outside_its_shape(float rotation, bool reversed, int x, int y, bool shows)
    {
        var shot = Render(() =>
        {
            var box = new GComponent();
            box.SetSize(Width, Height);
            GRoot.inst.AddChild(box);
            var content = new GGraph();
            content.DrawRect(Width, Height, 0, Vector4.Zero, s_red);
            box.AddChild(content);
            var mask = new GGraph();
            mask.DrawRect(100, 100, 0, Vector4.Zero, s_white);
            // The pivot makes the rotation turn the square about its own centre, while the
            // position still places the unturned top left corner.
            mask.SetPivot(0.5f, 0.5f);
            mask.SetXY(70, 70);
            mask.rotation = rotation;
            box.AddChild(mask);
            box.mask = mask.displayObject;
            box.reversedMask = reversed;

            // Drawn after the masked box, so the stencil must not cut it.
            AddGraph(0, 230, Width, 10, s_green);
        });

        AssertPixel(shot, x, y, shows ? (255, 0, 0) : (0, 0, 255), shows ? "the masked content" : "the background");
        // The strip's pixel lies outside the mask shape in each case, so with a mask that is not
        // reversed it would vanish if the stencil test stayed on after the box.
        AssertPixel(shot, 10, 235, (0, 255, 0), "what follows the mask, uncut");
    }

    [Fact]
    public void An_image_mask_shows_the_content_only_where_the_image_is_opaque()
    {
        var shot = Render(() =>
        {
            var box = new GComponent();
            box.SetSize(Width, Height);
            GRoot.inst.AddChild(box);
            var content = new GGraph();
            content.DrawRect(Width, Height, 0, Vector4.Zero, s_red);
            box.AddChild(content);

            // Left half opaque, right half clear.
            var rgba = new byte[4 * 2 * 4];
            // i counts pixels row by row in an image four wide, so i % 4 is the column: pixel 5 is
            // column 1 and opaque, pixel 6 is column 2 and clear. Colour is white throughout,
            // which leaves alpha as the only difference between the halves.
            for (var i = 0; i < 8; i++)
            {
                rgba[(i * 4) + 0] = rgba[(i * 4) + 1] = rgba[(i * 4) + 2] = 255;
                rgba[(i * 4) + 3] = (byte)(i % 4 < 2 ? 255 : 0);
            }

            var texture = new Engine.Assets.Texture(4, 2, rgba);
            var mask = new Toolkit.Image { texture = new NTexture(texture) };
            mask.SetXY(40, 40);
            // Stretches each texel to 40 pixels across, which puts the edge between opaque and
            // clear at x 120. The samples at 60 and 180 keep well away from it, so blending
            // between texels cannot change the result.
            mask.SetSize(160, 160);
            // The mask is a bare display object, not a GObject, so it goes into the component's
            // container and is assigned as the mask directly.
            box.container.AddChild(mask);
            box.mask = mask;
        });

        AssertPixel(shot, 60, 120, (255, 0, 0), "under the opaque half");
        AssertPixel(shot, 180, 120, (0, 0, 255), "under the clear half");
        AssertPixel(shot, 20, 120, (0, 0, 255), "outside the image");
    }

    [Fact]
    public void Nested_masks_cut_by_both_and_the_inner_one_ends_before_the_outer()
    {
        var shot = Render(() =>
        {
            // The outer mask keeps x and y from 0 to 160, and the reversed inner one removes
            // everything from 80 on. Red is therefore left only where a point is inside the first
            // square and outside the second.
            var outer = Masked(0, 0, Width, Height, (0, 0, 160, 160), reversed: false, content: false);
            GRoot.inst.AddChild(outer);
            var inner = Masked(0, 0, Width, Height, (80, 80, 160, 160), reversed: true, content: true);
            outer.AddChild(inner);
            // Added after the inner box and crossing its cut-out area at y 100 to 120. Green at
            // (120, 110) shows that the inner mask has ended, and blue at (200, 110) that the
            // outer one still applies.
            var after = new GGraph();
            after.DrawRect(Width, 20, 0, Vector4.Zero, s_green);
            after.SetXY(0, 100);
            outer.AddChild(after);
        });

        AssertPixel(shot, 40, 40, (255, 0, 0), "inside the outer mask, outside the reversed inner one");
        AssertPixel(shot, 120, 140, (0, 0, 255), "inside the reversed inner mask");
        AssertPixel(shot, 200, 40, (0, 0, 255), "outside the outer mask");
        AssertPixel(shot, 120, 110, (0, 255, 0), "the outer mask's later child, cut by the outer mask only");
        AssertPixel(shot, 200, 110, (0, 0, 255), "the later child outside the outer mask");
    }

    /// <summary>
    /// The last two rows must fall back to the plain white image: one name is never registered, the
    /// other has a body using an undeclared name, which cannot compile.
    /// </summary>
    public static TheoryData<string?, string?, (int R, int G, int B)> ShaderCases => new()
    {
        // the image's shader, the fragment registered under it (null: none), the colour expected
        { null, null, (255, 255, 255) },
        { "Toolkit/Test/Tint", "o_colour = _Tint;", (255, 0, 0) },
        { "Toolkit/Test/Missing", null, (255, 255, 255) },
        { "Toolkit/Test/Broken", "o_colour = no_such_value;", (255, 255, 255) },
    };

    [Theory]
    [MemberData(nameof(ShaderCases))]
    public void An_image_draws_with_its_own_shader_and_material_or_the_toolkits_when_that_shader_is_not_there(string? shader, string? fragment, (int R, int G, int B) expected)
    {
        if (shader is not null && fragment is not null)
        {
            UIShaders.Register(shader, Fragment("uniform vec4 _Tint;", fragment));
        }

        try
        {
            var shot = Render(() =>
            {
                var image = AddImage(40, 40, 60, 60);
                image.shader = shader;
                // Set in every case, also where the toolkit's own shader draws; the white rows
                // show that the extra value does not tint that one.
                image.graphics!.material.SetColor("_Tint", s_red);
            });

            AssertPixel(shot, 70, 70, expected, "the image");
        }
        finally
        {
            if (shader is not null)
            {
                UIShaders.Unregister(shader);
            }
        }
    }

    [Fact]
    public void Objects_sharing_a_shader_keep_their_own_values_and_content_coordinates_span_each_object()
    {
        const string shader = "Toolkit/Test/ContentUv";
        // Writes the content coordinates out as colour, so a pixel reveals them: red is the
        // position across the object, green the position down it, and blue the object's own _Tint
        // value.
        UIShaders.Register(shader, Fragment("uniform vec4 _Tint; uniform vec4 u_contentUvX; uniform vec4 u_contentUvY;", """
            vec3 p = vec3(gl_FragCoord.xy, 1.0);
            o_colour = vec4(dot(u_contentUvX.xyz, p), dot(u_contentUvY.xyz, p), _Tint.b, 1.0);
            """));
        try
        {
            var shot = Render(() =>
            {
                var a = AddImage(20, 20, 100, 100);
                var b = AddImage(130, 130, 100, 50);
                foreach (var image in new[] { a, b })
                {
                    image.shader = shader;
                    image.graphics!.contentRectUV = true;
                }

                // One image gets its value through the material and the other through the property
                // block. Blue 0 against blue 255 in the results shows that neither value leaks
                // into the other image.
                a.graphics!.material.SetColor("_Tint", Vector4.Zero);
                b.graphics!.materialPropertyBlock.SetColor("_Tint", s_background);
            });

            // The pixel centre 25.5 is 5.5 into a 100 pixel image, so about 0.055 * 255 = 14,
            // within tolerance of 13. In the second image, 50 high, the same 5.5 pixels down give
            // 0.11 and thus 28.
            AssertPixel(shot, 25, 25, (13, 13, 0), "the first image's top left");
            AssertPixel(shot, 115, 115, (242, 242, 0), "the first image's bottom right");
            AssertPixel(shot, 70, 115, (127, 242, 0), "the first image's bottom middle");
            AssertPixel(shot, 135, 135, (13, 28, 255), "the second image's top left, with its own value");
            AssertPixel(shot, 225, 175, (242, 230, 255), "the second image's bottom right");
        }
        finally
        {
            UIShaders.Unregister(shader);
        }
    }

    /// <summary>
    /// The image is centred on (90, 90). The corner sample (43, 43) is about 66 pixels from there,
    /// beyond the 50 of an inscribed disc, and (41, 90) is one pixel in from the left edge.
    /// </summary>
    public static TheoryData<string, int, int, (int R, int G, int B)> BuiltInShaderCases => new()
    {
        // a mid-grey 100 x 100 image at (40, 40) drawn with each built-in shader; a pixel and what it shows
        { UIShaders.PieChart, 90, 90, (128, 128, 128) },
        { UIShaders.PieChart, 43, 43, (0, 0, 255) },            // outside the disc: cut away
        { UIShaders.ShinyFlow, 90, 90, (255, 255, 255) },        // under the (very wide) band of the first sweep
        { UIShaders.EdgeShinyFlow, 41, 90, (255, 255, 255) },    // the light line on the left edge
        { UIShaders.EdgeShinyFlow, 90, 90, (128, 128, 128) },    // the middle keeps its colour
        { UIShaders.RainbowEdgeFlow, 90, 90, (255, 0, 0) },      // flowing colours of a one-colour rainbow
    };

    [Theory]
    [MemberData(nameof(BuiltInShaderCases))]
    public void The_built_in_custom_shaders_draw_their_effect(string shader, int x, int y, (int R, int G, int B) expected)
    {
        var shot = Render(() =>
        {
            var image = AddImage(40, 40, 100, 100, 128);
            image.shader = shader;
            image.graphics!.contentRectUV = shader != UIShaders.PieChart;
            var material = image.graphics.material;
            var own = image.graphics.materialPropertyBlock;
            // All parameters are set whichever shader is under test, so a single setup serves
            // every row of the table.
            own.SetVector("_ShinyFlowParams", new Vector4(1, 0, 10, 1));
            own.SetFloat("_Angle", 0);
            material.SetVector("_EdgeShinyFlowParams", new Vector4(0, 1, 1, 0));
            material.SetVector("_EdgeShinyFlowStepStartParams", Vector4.Zero);
            material.SetColor("_EdgeShinyFlowLightColor", Vector4.One);
            own.SetFloat("_EdgeShinyFlowWeight", 1);
            material.SetVector("_AnimationParams", new Vector4(0, 1, 0, 0));
            // Seven equal entries make the result independent of how far the colours have flowed
            // when the frame is drawn.
            material.SetVectorArray("_RainbowColors", Enumerable.Repeat(s_red, 7).ToList());
            own.SetFloat("_FlowWeight", 1);
        });

        AssertPixel(shot, x, y, expected, shader);
    }

    /// <summary>
    /// Wraps a test's code in a complete fragment shader: declarations land at global scope, the
    /// body inside main, where it must assign o_colour. The doubled dollar sign makes only doubled
    /// braces insert values, so the single braces stay GLSL.
    /// </summary>
    private static string Fragment(string declarations, string body) => $$"""
        #version 450 core
        in vec2 v_uv;
        in vec4 v_colour;
        layout(binding = 0) uniform sampler2D u_texture;
        layout(location = 0) out vec4 o_colour;
        {{declarations}}
        void main()
        {
            {{body}}
        }
        """;

    /// <summary>
    /// Adds an opaque grey image straight to the root's container. It is not a GObject child of the
    /// root, so Render disposes it in a separate loop.
    /// </summary>
    private static Toolkit.Image AddImage(float x, float y, float w, float h, byte grey = 255)
    {
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, grey);
        // The fill also wrote the grey into alpha. Starting at 3 in steps of 4 visits each pixel's
        // alpha byte, so 128 ends as (128, 128, 128, 255).
        for (var i = 3; i < white.Length; i += 4)
        {
            white[i] = 255;
        }

        var image = new Toolkit.Image { texture = new NTexture(new Engine.Assets.Texture(4, 4, white)) };
        image.SetXY(x, y);
        image.SetSize(w, h);
        GRoot.inst.container.AddChild(image);
        return image;
    }

    /// <summary>
    /// Builds a box cut by the rectangle m, given in the box's own coordinates, and leaves adding
    /// it to the stage to the caller. m must be square, since the quarter turn would swap the sides
    /// of any other rectangle. Without content the box draws only what the caller adds to it.
    /// </summary>
    private static GComponent Masked(float x, float y, float w, float h, (float X, float Y, float W, float H) m, bool reversed, bool content)
    {
        var box = new GComponent();
        box.SetXY(x, y);
        box.SetSize(w, h);
        if (content)
        {
            var fill = new GGraph();
            fill.DrawRect(w, h, 0, Vector4.Zero, s_red);
            box.AddChild(fill);
        }

        var mask = new GGraph();
        mask.DrawRect(m.W, m.H, 0, Vector4.Zero, s_white);
        mask.SetXY(m.X, m.Y);
        // A square turned a quarter about its centre covers the same pixels, through the stencil as any turned mask.
        mask.SetPivot(0.5f, 0.5f);
        mask.rotation = 90f;
        box.AddChild(mask);
        box.mask = mask.displayObject;
        box.reversedMask = reversed;
        return box;
    }

    private static void AddGraph(float x, float y, float w, float h, Vector4 colour)
    {
        var g = new GGraph();
        g.DrawRect(w, h, 0, Vector4.Zero, colour);
        g.SetXY(x, y);
        GRoot.inst.AddChild(g);
    }

    /// <summary>Builds the stage with <paramref name="build"/>, draws one frame into a window and reads it back.</summary>
    private static GfxImage Render(Action build, Action? afterFrame = null)
    {
        // Checked before any host is made, so a missing display fails with an instruction and not
        // with an error from opening the window.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This test opens a window and DISPLAY is unset: run it through ./test or under xvfb-run.");
        }

        GfxImage? shot = null;
        // Using declarations are disposed in reverse order, so the desktop host closes before this
        // one.
        using var log = new HeadlessHost();
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "toolkit pass", Width = Width, Height = Height, Resizable = false, VSync = false,
        });
        // The size and scale are set before the build action runs, so whatever it places is laid
        // out for the final stage.
        Stage.inst.SetSize(Width, Height);
        GRoot.inst.SetContentScaleFactor(Width, Height);
        build();
        using (var renderer = new UIRenderer(host.Device))
        {
            // The read-back sits in the same frame callback, after clearing and rendering, so it
            // sees exactly this frame's drawing.
            host.RunFrame(1 / 60.0, () =>
            {
                host.Device.Clear(s_background);
                renderer.Render();
                shot = host.Device.ReadPixels();
            });
        }

        // The objects are still on the stage here; after the next statements they are disposed.
        afterFrame?.Invoke();
        GRoot.inst.RemoveChildren(0, -1, true);
        // Bare display objects are not reached by RemoveChildren and would show up in the next
        // test on the shared root. The array is a copy, because disposing a child can change the
        // list being walked.
        foreach (var loose in GRoot.inst.container.children.ToArray())
        {
            loose.Dispose();
        }

        return shot!;
    }

    /// <summary>
    /// Allows 8 steps of difference per channel, so an expected 128 accepts 120 to 136. Alpha is
    /// not compared.
    /// </summary>
    private static void AssertPixel(GfxImage shot, int x, int y, (int R, int G, int B) expected, string what)
    {
        var p = shot.GetPixel(x, y);
        Assert.True(Math.Abs(p.R - expected.R) <= 8 && Math.Abs(p.G - expected.G) <= 8 && Math.Abs(p.B - expected.B) <= 8,
            $"{what}: pixel ({x}, {y}) is ({p.R}, {p.G}, {p.B}), expected {expected}");
    }
}
