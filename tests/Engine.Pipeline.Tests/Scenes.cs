/*
 * Sets up what the pipeline tests share: an active asset, cameras and renderers as game objects,
 * an off-screen frame, and pixel checks on the result. A test registers the shaders and calls
 * UseAsset before it draws. Draw is given no camera or object, because the pipeline finds them in
 * the running player's scene. The image it returns goes to Pixels.AssertColour, and Artifacts
 * gives paths for images worth keeping.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;
using Engine.Rendering;

namespace Engine.Pipeline.Tests;

/// <summary>Small scenes the pipeline tests draw, and reading back what they drew.</summary>
internal static class Scenes
{
    /// <summary>
    /// Shaders from this assembly are then found under the given prefix, as in "Test/Colour".
    /// </summary>
    public static void RegisterTestShaders() => ShaderLibrary.Register(typeof(Scenes).Assembly, "Test");

    /// <summary>An asset with one renderer (features given) made the active one.</summary>
    public static ForwardRendererData UseAsset(params RendererFeature[] features)
    {
        var data = new ForwardRendererData();
        foreach (var f in features)
        {
            data.AddFeature(f);
        }

        var asset = new ForwardPipelineAsset();
        asset.RendererDataList.Add(data);
        // Active is static, so this replaces whatever asset an earlier test left there.
        ForwardPipelineAsset.Active = asset;
        return data;
    }

    /// <summary>A perspective camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera Camera(Vector3 position, Vector3 target, Vector4? background = null, string name = "Camera")
    {
        // The tag's type is written in full because a plain Camera in this expression would mean
        // the method.
        var go = new GameObject(name) { Tag = Engine.Rendering.Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        go.Transform.Position = position;
        // The position has to be set first, since the direction to the target is worked out from
        // it.
        go.Transform.LookAt(target);
        camera.BackgroundColor = background ?? new Vector4(0, 0, 0, 1);
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        return camera;
    }

    public static MeshRenderer Renderer(Mesh mesh, Material material, Vector3 position, string name = "Object")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Material Colour(Vector4 colour)
    {
        var m = new Material(ShaderLibrary.Get("Test/Colour"));
        m.SetColor("_Color", colour);
        return m;
    }

    /// <summary>Draws a frame of every camera into a new target and reads it back (top row first).</summary>
    public static Image Draw(GraphicsDevice device, int width = 64, int height = 64)
    {
        using var target = new RenderTarget(device, width, height, [TextureFormat.Rgba8], TextureFormat.Depth24Stencil8, "test frame");
        ForwardPipeline.Render(device, target);
        // Bound again so that the read does not depend on which target the pipeline left bound.
        device.SetRenderTarget(target);
        var image = device.ReadPixels();
        // Unbinds the target before the using declaration disposes it on return.
        device.SetRenderTarget(null);
        return image;
    }

    /// <summary>Reads a render texture's colour back, rows top-down, as floats of its first channels.</summary>
    public static unsafe float[] ReadFloats(GraphicsDevice device, Textures.RenderTexture texture, int channels = 1)
    {
        var w = texture.Width;
        var h = texture.Height;
        var data = new float[w * h * channels];
        // Channels must be 1 or 4: any value but 1 asks GL for four floats per texel, while the
        // array is sized by the value given.
        var format = channels == 1 ? Silk.NET.OpenGL.PixelFormat.Red : Silk.NET.OpenGL.PixelFormat.Rgba;
        var gl = device.Gl;
        fixed (float* p = data)
        {
            // The size is in bytes, four per float, and tells GL how much it may write into the
            // pinned array.
            gl.GetTextureImage(texture.ColorTexture!.Handle, 0, format, Silk.NET.OpenGL.PixelType.Float, (uint)(data.Length * 4), p);
        }

        // GL rows are bottom-up.
        var flipped = new float[data.Length];
        var stride = w * channels;
        for (var y = 0; y < h; y++)
        {
            // Row y moves to h - 1 - y, so with 8 rows GL's row 0 ends up as row 7.
            Array.Copy(data, y * stride, flipped, (h - 1 - y) * stride, stride);
        }

        return flipped;
    }
}

internal static class Pixels
{
    /// <summary>
    /// Each channel may be off by the tolerance, limit included. Alpha is not compared.
    /// </summary>
    public static void AssertColour(Image image, int x, int y, (int R, int G, int B) expected, int tolerance = 4, string? because = null)
    {
        var p = image.GetPixel(x, y);
        var ok = Math.Abs(p.R - expected.R) <= tolerance && Math.Abs(p.G - expected.G) <= tolerance && Math.Abs(p.B - expected.B) <= tolerance;
        Assert.True(ok, $"pixel ({x}, {y}) is ({p.R}, {p.G}, {p.B}), expected {expected} ± {tolerance}{(because is null ? "" : ": " + because)}");
    }
}

internal static class Artifacts
{
    /// <summary>A path under the repository's TestResults/artifacts, for screenshots kept for a person to look at.</summary>
    public static string PathFor(string fileName)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
        {
            dir = dir.Parent;
        }

        // When no folder above holds the solution file, the artifacts go beside the test binaries
        // instead.
        var folder = Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "TestResults", "artifacts");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, fileName);
    }
}
