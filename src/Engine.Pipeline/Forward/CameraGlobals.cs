using System.Numerics;
using Engine.Loop;
using Engine.Pipeline.Shading;

namespace Engine.Pipeline.Forward;

/// <summary>
/// The global values every shader reads about the camera being drawn and the frame: matrices (row-vector C#
/// matrices read by GLSL as <c>M * v</c>), camera position, clip planes, depth-buffer parameters for turning a
/// depth sample into distance, target size, time, and the scene's light (see Pipeline/Core.glsl).
/// </summary>
public static class CameraGlobals
{
    public static readonly int MatrixV = Shader.PropertyToID("_MatrixV");
    public static readonly int MatrixP = Shader.PropertyToID("_MatrixP");
    public static readonly int MatrixVP = Shader.PropertyToID("_MatrixVP");
    public static readonly int MatrixInvV = Shader.PropertyToID("_MatrixInvV");
    public static readonly int MatrixInvP = Shader.PropertyToID("_MatrixInvP");
    public static readonly int MatrixInvVP = Shader.PropertyToID("_MatrixInvVP");
    public static readonly int WorldSpaceCameraPos = Shader.PropertyToID("_WorldSpaceCameraPos");
    public static readonly int ProjectionParams = Shader.PropertyToID("_ProjectionParams");
    public static readonly int ZBufferParams = Shader.PropertyToID("_ZBufferParams");
    public static readonly int ScreenParams = Shader.PropertyToID("_ScreenParams");
    public static readonly int TimeParams = Shader.PropertyToID("_Time");
    public static readonly int MainLightDirection = Shader.PropertyToID("_MainLightDirection");
    public static readonly int MainLightColor = Shader.PropertyToID("_MainLightColor");
    public static readonly int AmbientColor = Shader.PropertyToID("_AmbientColor");
    public static readonly int Skybox = Shader.PropertyToID("_SkyboxTexture");
    public static readonly int ReflectionTexture = Shader.PropertyToID("_ReflectionTexture");

    private static Matrix4x4 s_view = Matrix4x4.Identity;
    private static Matrix4x4 s_projection = Matrix4x4.Identity;

    /// <summary>Sets everything about a camera: its matrices, position, planes and target size.</summary>
    public static void SetCamera(in Matrix4x4 view, in Matrix4x4 projection, Vector3 position, float near, float far, int width, int height)
    {
        SetMatrices(view, projection);
        var g = Shader.Globals;
        g.SetVector(WorldSpaceCameraPos, new Vector4(position, 1));
        g.SetVector(ProjectionParams, new Vector4(1, near, far, 1f / far));
        var ratio = far / near;
        g.SetVector(ZBufferParams, new Vector4(1 - ratio, ratio, (1 - ratio) / far, ratio / far));
        g.SetVector(ScreenParams, new Vector4(width, height, 1f + (1f / width), 1f + (1f / height)));
    }

    /// <summary>Sets the view, the projection, or both, and the products and inverses made from them.</summary>
    public static void SetMatrices(Matrix4x4? view, Matrix4x4? projection)
    {
        if (view is { } v)
        {
            s_view = v;
        }

        if (projection is { } p)
        {
            s_projection = p;
        }

        var g = Shader.Globals;
        var vp = s_view * s_projection;
        g.SetMatrix(MatrixV, s_view);
        g.SetMatrix(MatrixP, s_projection);
        g.SetMatrix(MatrixVP, vp);
        g.SetMatrix(MatrixInvV, Matrix4x4.Invert(s_view, out var iv) ? iv : Matrix4x4.Identity);
        g.SetMatrix(MatrixInvP, Matrix4x4.Invert(s_projection, out var ip) ? ip : Matrix4x4.Identity);
        g.SetMatrix(MatrixInvVP, Matrix4x4.Invert(vp, out var ivp) ? ivp : Matrix4x4.Identity);
    }

    /// <summary>Time and the scene's light, once per frame.</summary>
    internal static void SetFrame()
    {
        var g = Shader.Globals;
        var t = (float)Time.GameTime;
        g.SetVector(TimeParams, new Vector4(t / 20f, t, t * 2f, t * 3f));
        var d = RenderSettings.MainLightDirection;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
        // Shaders want the direction towards the light.
        g.SetVector(MainLightDirection, new Vector4(-d, 0));
        g.SetVector(MainLightColor, RenderSettings.MainLightColor);
        g.SetVector(AmbientColor, RenderSettings.AmbientLight);
        g.SetTexture(Skybox, RenderSettings.SkyboxTexture);
        g.SetTexture(ReflectionTexture, RenderSettings.DefaultReflectionMode == DefaultReflectionMode.Custom ? RenderSettings.CustomReflection : RenderSettings.SkyboxTexture);
    }

    internal static void Reset()
    {
        s_view = Matrix4x4.Identity;
        s_projection = Matrix4x4.Identity;
    }
}
