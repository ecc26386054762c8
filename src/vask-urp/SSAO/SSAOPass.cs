/*
 * Darkens the camera colour by ambient occlusion in a chain of full-screen steps. ReInitialize
 * picks the blur type and must run before the first camera; OnCameraSetup then uploads the camera
 * vectors and settings to the material and sizes the four textures for that camera. Execute
 * computes occlusion into texture 0 and walks the index and pass lists from GetPassOrder, handing
 * each step to RenderAndSetBaseMap. The last step draws into the camera colour instead of a
 * texture.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Logging;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Settings;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;

namespace Sorvane.VaskUrp.SSAO;

/// <summary>
/// Screen-space ambient occlusion after the opaques and before the sky: occlusion from depth and the MRT normals
/// at full or half size, blurred by one of three chains, composited into the camera colour.
/// </summary>
public sealed class SSAOPass : RenderPass
{
    private static readonly int s_ssaoParams = Shader.PropertyToID("_SSAOParams");
    private static readonly int s_projectionParams2 = Shader.PropertyToID("_ProjectionParams2");
    private static readonly int s_cameraViewProjections = Shader.PropertyToID("_CameraViewProjections");
    private static readonly int s_topLeft = Shader.PropertyToID("_CameraViewTopLeftCorner");
    private static readonly int s_xExtent = Shader.PropertyToID("_CameraViewXExtent");
    private static readonly int s_yExtent = Shader.PropertyToID("_CameraViewYExtent");
    private static readonly int s_zExtent = Shader.PropertyToID("_CameraViewZExtent");
    private static readonly int s_sourceSize = Shader.PropertyToID("_SourceSize");
    private static readonly int s_occlusionTexture = Shader.PropertyToID("_ScreenSpaceOcclusionTexture");
    private static readonly int s_lastKawasePass = Shader.PropertyToID("_LastKawasePass");
    private static readonly int s_kawaseBlurIteration = Shader.PropertyToID("_KawaseBlurIteration");
    /// <summary>
    /// Position matches the slot in m_SSAOTextures, so the two must stay in step.
    /// </summary>
    private static readonly string[] s_textureNames = ["_SSAO_OcclusionTexture0", "_SSAO_OcclusionTexture1", "_SSAO_OcclusionTexture2", "_SSAO_OcclusionTexture"];
    private static readonly string[] s_sampleKeywords = ["_SAMPLE_COUNT_LOW", "_SAMPLE_COUNT_MEDIUM", "_SAMPLE_COUNT_HIGH"];
    private static readonly string[] s_depthKeywords = ["_SOURCE_DEPTH_LOW", "_SOURCE_DEPTH_MEDIUM", "_SOURCE_DEPTH_HIGH"];

    /// <summary>
    /// In these index lists, step n reads entry n and writes entry n + 1, so a list needs at least
    /// one more entry than its passes. Here the horizontal blur goes from 0 to 1, the vertical from
    /// 1 to 2 and the last step from 2 to 3.
    /// </summary>
    private static readonly int[] s_bilateralTextures = [0, 1, 2, 3];
    private static readonly ShaderPasses[] s_bilateralPasses = [ShaderPasses.BilateralBlurHorizontal, ShaderPasses.BilateralBlurVertical, ShaderPasses.BilateralBlurFinal];
    private static readonly ShaderPasses[] s_bilateralAfterOpaque = [ShaderPasses.BilateralBlurHorizontal, ShaderPasses.BilateralBlurVertical, ShaderPasses.BilateralAfterOpaque];
    /// <summary>
    /// Both Gaussian lists hold two passes, so Execute gets no further than the third entry: 0 to
    /// 1, then 1 to 3. Texture 2 is skipped.
    /// </summary>
    private static readonly int[] s_gaussianTextures = [0, 1, 3, 3];
    private static readonly ShaderPasses[] s_gaussianPasses = [ShaderPasses.GaussianBlurHorizontal, ShaderPasses.GaussianBlurVertical];
    private static readonly ShaderPasses[] s_gaussianAfterOpaque = [ShaderPasses.GaussianBlurHorizontal, ShaderPasses.GaussianAfterOpaque];
    private static readonly int[] s_kawaseTextures = [0, 3];
    private static readonly ShaderPasses[] s_kawasePasses = [ShaderPasses.KawaseBlur];
    private static readonly ShaderPasses[] s_kawaseAfterOpaque = [ShaderPasses.KawaseAfterOpaque];

    private readonly ProfilingSampler m_profilingSampler = new("ScreenSpaceAmbientOcclusionPass");
    /// <summary>
    /// In this and the next four arrays OnCameraSetup writes only element 0; element 1 keeps its
    /// zeros and is uploaded with it.
    /// </summary>
    private readonly Vector4[] m_CameraTopLeftCorner = new Vector4[2];
    private readonly Vector4[] m_CameraXExtent = new Vector4[2];
    private readonly Vector4[] m_CameraYExtent = new Vector4[2];
    private readonly Vector4[] m_CameraZExtent = new Vector4[2];
    private readonly Matrix4x4[] m_CameraViewProjections = new Matrix4x4[2];
    private readonly RTHandle?[] m_SSAOTextures = new RTHandle?[4];
    private bool m_SupportsR8RenderTextureFormat;
    private Material? m_Material;
    private BlurTypes m_BlurType = BlurTypes.Bilateral;
    /// <summary>
    /// Written at camera setup and read in Execute, so the source size given to the shader matches
    /// the reduced textures.
    /// </summary>
    private RenderTextureDescriptor m_AOPassDescriptor;
    private SSAOSettings? m_targetSettings;

    public SSAOPass()
    {
        ProfilingSampler = m_profilingSampler;
    }

    public BlurTypes BlurType => m_BlurType;

    public bool SupportsR8 => m_SupportsR8RenderTextureFormat;

    /// <summary>The four occlusion textures (index 3 is the final one).</summary>
    public IReadOnlyList<RTHandle?> Textures => m_SSAOTextures;

    public RenderTextureDescriptor PassDescriptor => m_AOPassDescriptor;

    public Material? Material => m_Material;

    /// <summary>
    /// The blur quality is read only here, so a change to it takes effect at the next call.
    /// Intensity, radius, falloff, sample count and downsampling are read again at each camera
    /// setup.
    /// </summary>
    public void ReInitialize(SSAOSettings settings, Material? material)
    {
        Release();
        m_targetSettings = settings;
        m_Material = material;
        m_SupportsR8RenderTextureFormat = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.R8);
        RenderPassEvent = RenderPassEvent.BeforeRenderingSkybox;
        m_BlurType = settings.BlurQuality switch
        {
            BlurQualityOptions.High => BlurTypes.Bilateral,
            BlurQualityOptions.Medium => BlurTypes.Gaussian,
            BlurQualityOptions.Low => BlurTypes.Kawase,
            _ => throw new ArgumentOutOfRangeException(nameof(settings), settings.BlurQuality, "The blur quality is High, Medium or Low."),
        };
    }

    /// <summary>
    /// Emptying the slots makes the next camera setup allocate afresh and lets a repeated call do
    /// nothing.
    /// </summary>
    public void Release()
    {
        for (var i = 0; i < m_SSAOTextures.Length; i++)
        {
            m_SSAOTextures[i]?.Release();
            m_SSAOTextures[i] = null;
        }
    }

    /// <summary>
    /// Hands out the shared static arrays, not copies, so a caller must not write to them. The
    /// isAfterOpaque flag swaps the closing blur for one that also composites; the texture indices
    /// are the same either way.
    /// </summary>
    public static void GetPassOrder(BlurTypes blurType, bool isAfterOpaque, out int[] textureIndices, out ShaderPasses[] shaderPasses)
    {
        switch (blurType)
        {
            case BlurTypes.Bilateral:
                textureIndices = s_bilateralTextures;
                shaderPasses = isAfterOpaque ? s_bilateralAfterOpaque : s_bilateralPasses;
                break;
            case BlurTypes.Gaussian:
                textureIndices = s_gaussianTextures;
                shaderPasses = isAfterOpaque ? s_gaussianAfterOpaque : s_gaussianPasses;
                break;
            case BlurTypes.Kawase:
                textureIndices = s_kawaseTextures;
                shaderPasses = isAfterOpaque ? s_kawaseAfterOpaque : s_kawasePasses;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(blurType), blurType, null);
        }
    }

    public static bool IsAfterOpaquePass(ShaderPasses pass) =>
        pass is ShaderPasses.BilateralAfterOpaque or ShaderPasses.GaussianAfterOpaque or ShaderPasses.KawaseAfterOpaque;

    /// <summary>
    /// Packs the size and its reciprocal: 960 by 540 gives (960, 540, 1/960, 1/540), the last two
    /// being the step of one texel.
    /// </summary>
    public static void SetSourceSize(CommandBuffer cmd, RenderTextureDescriptor descriptor)
    {
        float w = descriptor.Width;
        float h = descriptor.Height;
        cmd.SetGlobalVector(s_sourceSize, new Vector4(w, h, 1f / w, 1f / h));
    }

    /// <summary>One step of the chain: after-opaque passes composite into the camera colour whatever the target.</summary>
    public static void RenderAndSetBaseMap(CommandBuffer cmd, RenderingData renderingData, ForwardRenderer renderer, Material mat, RTHandle baseMap, RTHandle target, ShaderPasses pass)
    {
        if (IsAfterOpaquePass(pass))
        {
            // Load keeps the opaque scene already in the camera colour, which the occlusion is
            // composited over.
            cmd.SetRenderTarget(renderer.CameraColorTargetHandle, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
            Blitter.BlitTexture(cmd, baseMap, new Vector4(1, 1, 0, 0), mat, (int)pass);
        }
        else if (baseMap.RenderTexture is not null)
        {
            Blitter.BlitCameraTexture(cmd, baseMap, target, mat, (int)pass);
        }
        else
        {
            // With no render texture behind the source handle, the target is bound by hand and the
            // scale comes from the handle: its own factor if it uses scaling, otherwise 1.
            cmd.SetRenderTarget(target, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
            var scale = baseMap.UseScaling ? baseMap.ScaleFactor : Vector2.One;
            Blitter.BlitTexture(cmd, baseMap, new Vector4(scale.X, scale.Y, 0, 0), mat, (int)pass);
        }
    }

    public override void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData)
    {
        var settings = m_targetSettings ?? new SSAOSettings();
        var camera = renderingData.CameraData;
        var divider = settings.Downsample ? 2 : 1;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        // System.Numerics multiplies row vectors from the left, so view comes before projection.
        m_CameraViewProjections[0] = view * projection;

        // Corners of the near plane as seen from the camera (translation left out), for rebuilding positions from depth.
        var rotationOnly = view;
        // The translation sits in the fourth row; with it zeroed, the inverse yields offsets from
        // the camera in world axes rather than world positions.
        rotationOnly.M41 = 0;
        rotationOnly.M42 = 0;
        rotationOnly.M43 = 0;
        Matrix4x4.Invert(rotationOnly * projection, out var inverse);
        var topLeft = Point(inverse, new Vector3(-1, 1, -1));
        var topRight = Point(inverse, new Vector3(1, 1, -1));
        var bottomLeft = Point(inverse, new Vector3(-1, -1, -1));
        var farCentre = Point(inverse, new Vector3(0, 0, 1));
        // A corner plus two edge vectors spans the near plane: corner + half of each extent is its
        // centre. With a 90 degree square view and a near distance of 0.1, each extent is 0.2
        // long.
        m_CameraTopLeftCorner[0] = new Vector4(topLeft, 0);
        m_CameraXExtent[0] = new Vector4(topRight - topLeft, 0);
        m_CameraYExtent[0] = new Vector4(bottomLeft - topLeft, 0);
        m_CameraZExtent[0] = new Vector4(farCentre, 0);

        if (m_Material is { } m)
        {
            // A near-plane offset times view depth times this reciprocal reaches that depth; a
            // near distance of 0.1 gives 10.
            m.SetVector(s_projectionParams2, new Vector4(1f / camera.Camera.NearClipPlane, 0, 0, 0));
            m.SetMatrixArray(s_cameraViewProjections, m_CameraViewProjections);
            m.SetVectorArray(s_topLeft, m_CameraTopLeftCorner);
            m.SetVectorArray(s_xExtent, m_CameraXExtent);
            m.SetVectorArray(s_yExtent, m_CameraYExtent);
            m.SetVectorArray(s_zExtent, m_CameraZExtent);
            m.SetKeyword("_ORTHOGRAPHIC", camera.Camera.Orthographic);
            m.EnableKeyword("_INTERLEAVED_GRADIENT");
            // The third component is the resolution scale: 0.5 when downsampling, otherwise 1.
            m.SetVector(s_ssaoParams, new Vector4(settings.Intensity, settings.Radius, 1f / divider, settings.Falloff));
            // Keywords stay set on the material between frames, so the whole group is switched off
            // first; otherwise going from High to Low would leave both on.
            foreach (var k in s_sampleKeywords)
            {
                m.DisableKeyword(k);
            }

            // Unlike the blur quality, which throws on an unknown value, an unknown sample option
            // falls back to low.
            m.EnableKeyword(settings.Samples switch
            {
                AOSampleOption.High => "_SAMPLE_COUNT_HIGH",
                AOSampleOption.Medium => "_SAMPLE_COUNT_MEDIUM",
                _ => "_SAMPLE_COUNT_LOW",
            });
            foreach (var k in s_depthKeywords)
            {
                m.DisableKeyword(k);
            }

            m.EnableKeyword("_SOURCE_DEPTH_NORMALS");
        }

        var d = camera.CameraTargetDescriptor;
        d.MsaaSamples = 1;
        d.DepthBufferBits = 0;
        d.Width /= divider;
        d.Height /= divider;
        // The single-channel format is used only where the device supports it and the blur is not
        // bilateral; the final texture below has no bilateral exception.
        d.ColorFormat = m_SupportsR8RenderTextureFormat && m_BlurType != BlurTypes.Bilateral ? RenderTextureFormat.R8 : RenderTextureFormat.Default;
        for (var i = 0; i < 3; i++)
        {
            // All three are kept for each blur type, even Kawase, which works from texture 0
            // alone. A changed size or format leads to a new allocation.
            RTHandles.ReAllocateIfNeeded(ref m_SSAOTextures[i], d, TextureFilter.Linear, TextureWrap.Clamp, s_textureNames[i]);
        }

        // Undoes the division for the final texture: 1920 by 1080 halves to 960 by 540 and returns
        // to 1920 by 1080.
        var final = d;
        final.Width *= divider;
        final.Height *= divider;
        final.ColorFormat = m_SupportsR8RenderTextureFormat ? RenderTextureFormat.R8 : RenderTextureFormat.Default;
        RTHandles.ReAllocateIfNeeded(ref m_SSAOTextures[3], final, TextureFilter.Linear, TextureWrap.Clamp, s_textureNames[3]);
        m_AOPassDescriptor = d;

        ConfigureTarget(camera.Renderer.CameraColorTargetHandle);
        // Clearing here would wipe the opaque scene that the last step composites over.
        ConfigureClear(ClearFlag.None, Vector4.One);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        // The feature passes a null material when it has no shader; camera setup tolerates that,
        // and drawing stops here before a command buffer is taken.
        if (m_Material is null)
        {
            Log.Error($"{GetType().Name}.Execute(): Missing material. ScreenSpaceAmbientOcclusion pass will not execute. Check for missing reference in the renderer resources.");
            return;
        }

        var renderer = renderingData.CameraData.Renderer;
        var cmd = CommandBufferPool.Get("ScreenSpaceAmbientOcclusionPass");
        try
        {
            using (new ProfilingScope(cmd, m_profilingSampler))
            {
                SetSourceSize(cmd, m_AOPassDescriptor);
                cmd.SetGlobalTexture(s_occlusionTexture, m_SSAOTextures[3]);
                if (m_BlurType == BlurTypes.Kawase)
                {
                    // The Kawase chain has a single pass, so iteration 0 is also the last.
                    cmd.SetGlobalInt(s_lastKawasePass, 1);
                    cmd.SetGlobalFloat(s_kawaseBlurIteration, 0);
                }

                GetPassOrder(m_BlurType, true, out var indices, out var passes);
                // Camera depth is the source of the first step, and texture 0 receives the raw
                // occlusion that the blur chain starts from.
                RenderAndSetBaseMap(cmd, renderingData, renderer, m_Material, renderer.CameraDepthTargetHandle, m_SSAOTextures[0]!, ShaderPasses.AmbientOcclusion);
                // For bilateral, i = 1 blurs 0 into 1, i = 2 blurs 1 into 2, and i = 3 reads 2 and
                // draws to the camera colour, leaving its listed target 3 untouched.
                for (var i = 1; i <= passes.Length; i++)
                {
                    RenderAndSetBaseMap(cmd, renderingData, renderer, m_Material, m_SSAOTextures[indices[i - 1]]!, m_SSAOTextures[indices[i]]!, passes[i - 1]);
                }
            }

            // Submitted after the profiling scope closes, so its end marker is included.
            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    private static Vector3 Point(in Matrix4x4 m, Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1), m);
        // Dividing by W undoes the projection; without it the unprojected corners would have the
        // wrong length.
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
