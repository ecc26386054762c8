/*
 * Simulates one cell of weather particles on the GPU and supplies the render pass with what it
 * needs to cull and draw them around the camera. ReInitialize has to succeed first: it builds the
 * resources, bakes cell size and counts through RefreshProperties, then registers with the
 * pipeline. After that Update moves the particles and publishes the camera's block of cells, while
 * OnAddPass queues the pass, which calls back through the IGPUParticlesPass getters. Release
 * leaves the pipeline before freeing anything, and ReInitialize calls it first, so a second set-up
 * replaces the earlier one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Loop;
using Engine.Pipeline;
using Engine.Pipeline.Buffers;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Engine.Rendering;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.Utils;

namespace Sorvane.VaskUrp.Particles;

/// <summary>
/// The weather's particles, all on the GPU: one cell's particle set in a structured buffer, advanced each frame by
/// "CSSimulation", repeated over the 27 cells around the camera's cell and culled per camera by "CSCulling" into
/// the shared result texture and a counter that becomes the instance count of one indirect draw. Owns every GPU
/// resource it makes; the weather processor re-initialises, updates and releases it.
/// </summary>
public sealed class GPUParticlesProcessor : IAddPassInterface, IGPUParticlesPass
{
    public const string SimulationKernelName = "CSSimulation";
    public const string CullingKernelName = "CSCulling";

    /// <summary>The block of cells processed around the camera's cell: 3 × 3 × 3.</summary>
    public const int CellCount = 27;

    /// <summary>
    /// π / 180: a pitch of 270 degrees becomes about 4.712 radians.
    /// </summary>
    private const float mc_degreesToRadians = 0.017453292f;

    private static readonly int msr_resultPositionTextureID = Shader.PropertyToID("_ResultPositionTexture");
    private static readonly int msr_resultTextureSizeID = Shader.PropertyToID("_ResultTextureSize");
    private static readonly int msr_elementCountBufferID = Shader.PropertyToID("_ElementCountBuffer");
    private static readonly int msr_transformBufferID = Shader.PropertyToID("_TransformBuffer");
    private static readonly int msr_gridBoundsSizeID = Shader.PropertyToID("_GridBoundsSize");
    private static readonly int msr_noiseParamsID = Shader.PropertyToID("_NoiseParams");
    private static readonly int msr_startAlphaBlendTimeID = Shader.PropertyToID("_StartAlphaBlendTime");
    private static readonly int msr_displayWeightID = Shader.PropertyToID("_DisplayWeight");
    private static readonly int msr_directionParamsID = Shader.PropertyToID("_DirectionParams");
    private static readonly int msr_speedParamsID = Shader.PropertyToID("_SpeedParams");
    private static readonly int msr_mainCameraPositionID = Shader.PropertyToID("_MainCameraPosition");
    private static readonly int msr_timeParamsID = Shader.PropertyToID("_TimeParams");
    private static readonly int msr_viewProjectionMatrixID = Shader.PropertyToID("_ViewProjectionMatrix");
    private static readonly int msr_minGridMinPointID = Shader.PropertyToID("_MinGridMinPoint");
    private static readonly int msr_gridInstanceCountID = Shader.PropertyToID("_GridInstanceCount");

    /// <summary>
    /// The three m_old fields record what RefreshProperties last baked, after the counts were
    /// raised and the range ordered; −1 means no size has been baked yet.
    /// </summary>
    private float m_oldGridBoundSize = -1;
    private Vector3Int m_oldInstanceCount;
    private Vector2 m_oldRandomSizeRatio;
    private GPUParticlesData? m_targetGPUParticlesData;
    private Vector3Int m_currentGridIndex;
    private Camera? m_targetCamera;
    private Transform? m_targetCameraTransform;
    private Mesh? m_quadMesh;
    private RenderTexture? m_resultRT;
    /// <summary>
    /// Candidates over the whole block of cells, which is also the number of threads the culling
    /// dispatch has to cover.
    /// </summary>
    private int m_maxInstanceCount;
    private int m_gridInstanceCountCount;
    private readonly TransformBufferBuilder m_transformBufferBuilder = new();
    /// <summary>
    /// Fixed at 262,144 texels whatever the particle counts are; the kernels receive the size
    /// through _ResultTextureSize.
    /// </summary>
    private readonly Vector2Int mr_resultTextureSize = new(512, 512);
    private ComputeShader? m_targetComputeShader;
    private GraphicsBuffer? m_transformBuffer;
    private GraphicsBuffer? m_elementCountBuffer;
    private GraphicsBuffer? m_indirectArgumentsBuffer;
    /// <summary>
    /// CPU copy of the indirect draw's five arguments: index count, instance count, first index,
    /// base vertex and first instance. Entry 1 stays 0 here, because the real count is written only
    /// into the GPU buffer.
    /// </summary>
    private readonly uint[] m_tempIndirectArguments = new uint[5];
    private int m_CSCullingID = -1;
    private int m_CSSimulationID = -1;
    private readonly GPUParticlesPass m_GPUParticlesPass = new();
    private Material? m_particleMaterial;
    private readonly MaterialParametersSettor m_materialParametersSettor = new();

    /// <summary>Class-wide switch: while false nothing is simulated or drawn (the debug panel and the game set it).</summary>
    public static bool isForceEnableGPUParticles { get; set; } = true;

    public GPUParticlesData? TargetData => m_targetGPUParticlesData;

    public GPUParticlesPass Pass => m_GPUParticlesPass;

    public MaterialParametersSettor Settor => m_materialParametersSettor;

    public TransformBufferBuilder TransformBufferBuilder => m_transformBufferBuilder;

    public Material? ParticleMaterial => m_particleMaterial;

    public RenderTexture? ResultTexture => m_resultRT;

    public GraphicsBuffer? TransformBuffer => m_transformBuffer;

    public int GridInstanceCount => m_gridInstanceCountCount;

    public int MaxInstanceCount => m_maxInstanceCount;

    internal float OldGridBoundSize => m_oldGridBoundSize;

    internal Vector3Int OldInstanceCount => m_oldInstanceCount;

    internal Vector2 OldRandomSizeRatio => m_oldRandomSizeRatio;

    internal ReadOnlySpan<uint> IndirectArguments => m_tempIndirectArguments;

    /// <summary>Builds every resource for <paramref name="targetParticlesData"/> seen by <paramref name="targetCamera"/>; false on a PowerVR device.</summary>
    public bool ReInitialize(GPUParticlesData? targetParticlesData, Camera? targetCamera)
    {
        // Tested before the arguments are, so on such a device even null arguments return false
        // instead of throwing.
        if (VaskURPPipeline.IsPowerVRDevice())
        {
            return false;
        }

        // Runs before the arguments are checked, so a null argument or a missing asset throws with
        // the earlier set-up already freed and out of the pass list.
        Release();
        ArgumentNullException.ThrowIfNull(targetParticlesData);
        ArgumentNullException.ThrowIfNull(targetCamera);
        m_targetGPUParticlesData = targetParticlesData;
        m_targetCamera = targetCamera;
        m_targetCameraTransform = targetCamera.Transform;
        var resource = targetParticlesData.m_internalResource
            ?? throw new InvalidOperationException("The GPU particle data has no internal resource: set its compute asset and particle shader.");
        m_targetComputeShader = resource.m_GPUParticlesSimulationCS
            ?? throw new InvalidOperationException($"The GPU particle data has no compute asset (it needs the kernels \"{SimulationKernelName}\" and \"{CullingKernelName}\").");
        var particleShader = resource.m_GPUParticleShader
            ?? throw new InvalidOperationException("The GPU particle data has no particle shader.");
        m_CSSimulationID = m_targetComputeShader.FindKernel(SimulationKernelName);
        m_CSCullingID = m_targetComputeShader.FindKernel(CullingKernelName);
        m_particleMaterial = new Material(particleShader) { Name = "GPU particles" };

        m_resultRT = new RenderTexture(new RenderTextureDescriptor(mr_resultTextureSize.X, mr_resultTextureSize.Y, RenderTextureFormat.ARGBHalf, 0)
        {
            EnableRandomWrite = true,
        }, "_ResultPositionTexture")
        {
            // The texels hold culling results, not an image, so a read must not blend neighbouring
            // ones.
            Filter = TextureFilter.Nearest,
        };
        // Without a graphics device the objects are still made and filled in, and only the
        // device-side work is skipped.
        if (GraphicsContext.HasDevice)
        {
            m_resultRT.Create();
        }

        Shader.SetGlobalTexture(msr_resultPositionTextureID, m_resultRT);
        m_targetComputeShader.SetVector(msr_resultTextureSizeID, new Vector4(mr_resultTextureSize.X, mr_resultTextureSize.Y, 0, 0));

        m_quadMesh = CreateQuadMesh();
        var subMesh = m_quadMesh.GetSubMesh(Math.Clamp(0, 0, m_quadMesh.SubMeshCount - 1));
        // The quad has 6 indices. The pass draws sub-mesh 0 as well, so these arguments and that
        // draw have to keep naming the same sub-mesh.
        m_tempIndirectArguments[0] = (uint)subMesh.IndexCount;
        m_tempIndirectArguments[1] = 0;
        m_tempIndirectArguments[2] = (uint)subMesh.IndexStart;
        m_tempIndirectArguments[3] = (uint)subMesh.BaseVertex;
        m_tempIndirectArguments[4] = 0;

        // A single 4-byte counter, matching the one uint that the pass copies into the draw
        // arguments.
        m_elementCountBuffer = new GraphicsBuffer(BufferTarget.Counter, 1, 4) { Name = "GPU particle count" };
        if (GraphicsContext.HasDevice)
        {
            m_elementCountBuffer.SetCounterValue(0);
        }

        // Buffers are bound per kernel, and this one is new at each set-up, so it has to be bound
        // again; only the culling kernel receives it.
        m_targetComputeShader.SetBuffer(m_CSCullingID, msr_elementCountBufferID, m_elementCountBuffer);
        m_indirectArgumentsBuffer = new GraphicsBuffer(BufferTarget.IndirectArguments, 1, 5 * sizeof(uint)) { Name = "GPU particle draw arguments" };
        m_indirectArgumentsBuffer.SetData<uint>(m_tempIndirectArguments);

        // Needs the compute asset and both kernel indices found above, since it binds the
        // transform buffer to each kernel.
        RefreshProperties();

        m_GPUParticlesPass.ReInitialize(this);
        m_materialParametersSettor.ReInitialize(targetParticlesData, m_particleMaterial);
        // Registered last, so the pipeline cannot ask for the pass while the buffers, quad or
        // material are still missing.
        VaskURPPipeline.AppendAddPassInterfaces(this);
        return true;
    }

    /// <summary>Frees every GPU resource and leaves the pipeline's pass list; false on a PowerVR device.</summary>
    public bool Release()
    {
        if (VaskURPPipeline.IsPowerVRDevice())
        {
            return false;
        }

        VaskURPPipeline.RemoveAddPassInterfaces(this);
        m_transformBuffer?.Release();
        m_transformBuffer = null;
        m_elementCountBuffer?.Release();
        m_elementCountBuffer = null;
        m_indirectArgumentsBuffer?.Release();
        m_indirectArgumentsBuffer = null;
        if (m_quadMesh is not null)
        {
            CoreUtility.SafeDestroy(m_quadMesh);
            m_quadMesh = null;
        }

        if (m_resultRT is not null)
        {
            m_resultRT.Release();
            // Another processor may have published its own texture since, so the global is cleared
            // only while it still points at this one.
            if (ReferenceEquals(Shader.GetGlobalTexture(msr_resultPositionTextureID), m_resultRT))
            {
                Shader.SetGlobalTexture(msr_resultPositionTextureID, null);
            }

            m_resultRT = null;
        }

        if (m_particleMaterial is not null)
        {
            CoreUtility.SafeDestroy(m_particleMaterial);
            m_particleMaterial = null;
        }

        return true;
    }

    /// <summary>The frame's simulation step: wind, the camera's cell, and one dispatch of "CSSimulation".</summary>
    public void Update(float particleDisplayWeight)
    {
        // The transform is tested for null and again through its own boolean conversion; if either
        // test fails, the step ends before anything is written.
        if (VaskURPPipeline.IsPowerVRDevice() || !isForceEnableGPUParticles || m_targetGPUParticlesData is not { m_enable: true } data
            || m_targetCameraTransform is null || !m_targetCameraTransform)
        {
            return;
        }

        var compute = m_targetComputeShader;
        compute?.SetFloat(msr_displayWeightID, particleDisplayWeight);
        var wind = data.m_smallWind;
        var pitch = wind.m_pitchAngle * mc_degreesToRadians;
        var yaw = wind.m_yawAngle * mc_degreesToRadians;
        // Turns the two angles into a unit vector. Pitch 270 gives (0, −1, 0), straight down,
        // whatever the yaw; pitch 0 gives (0, 0, −1) at yaw 0 and (−1, 0, 0) at yaw 90.
        var direction = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
        compute?.SetVector(msr_directionParamsID, new Vector4(direction, data.m_noiseParameters.m_spread));
        // Ordered here, so data with the two speeds swapped still sends a proper range: 10 and 5
        // go out as (5, 10).
        compute?.SetVector(msr_speedParamsID, new Vector4(MathF.Min(wind.m_minSpeed, wind.m_maxSpeed), MathF.Max(wind.m_minSpeed, wind.m_maxSpeed), 0, 0));

        var size = data.m_baseParameters.m_gridBoundSize;
        var position = m_targetCameraTransform.Position;
        // CellOf floors instead of truncating, so with 50-unit cells x = −10 falls in cell −1, not
        // 0. The size is read live here, while the transform buffer and _GridBoundsSize hold the
        // value from the last set-up, so a new size needs a ReInitialize for them to agree.
        m_currentGridIndex = CellOf(position, size);
        var cameraPosition = new Vector4(position, 0);
        // Written both as a global and on the compute asset; the global is refreshed even without
        // a compute asset, because that exit comes later.
        Shader.SetGlobalVector(msr_mainCameraPositionID, cameraPosition);
        compute?.SetVector(msr_mainCameraPositionID, cameraPosition);

        if (compute is null || m_targetCamera is null || !m_targetCamera)
        {
            return;
        }

        compute.SetVector(msr_timeParamsID, new Vector4(Time.SmoothDeltaTime, (float)Time.GameTime, 0, 0));
        // View first, then projection: System.Numerics multiplies row vectors, so the left matrix
        // applies first. The result stays on the compute asset, where the culling that the pass
        // dispatches later finds it.
        compute.SetMatrix(msr_viewProjectionMatrixID, m_targetCamera.WorldToCameraMatrix * m_targetCamera.ProjectionMatrix);
        // For a camera in cell (0, 0, 0) with 50-unit cells this is (−50, −50, −50), and the block
        // then reaches 100 on each axis.
        var minPoint = MinGridMinPoint(m_currentGridIndex, size);
        compute.SetVector(msr_minGridMinPointID, minPoint);
        Shader.SetGlobalVector(msr_minGridMinPointID, minPoint);
        compute.SetInt(msr_gridInstanceCountID, m_gridInstanceCountCount);
        // Advances a single cell's set, by default 8000 particles in 125 groups. The other 26
        // cells repeat that set, so only the culling has to go through all 27.
        compute.Dispatch(m_CSSimulationID, GPUParticlesPass.GroupCount(m_gridInstanceCountCount), 1, 1);
    }

    /// <summary>The camera's cell at the last <see cref="Update"/>.</summary>
    public void GetCurrentGridIndex(out Vector3Int gridIndex) => gridIndex = m_currentGridIndex;

    public void OnAddPass(ForwardRenderer renderer, RenderingData renderingData)
    {
        var type = renderingData.CameraData.CameraType;
        // The "or" belongs to the type pattern, so the switch and the enable flag guard scene-view
        // cameras as well as game cameras; other camera types get no particles.
        if (isForceEnableGPUParticles && m_targetGPUParticlesData is { m_enable: true } && type is CameraType.Game or CameraType.SceneView)
        {
            renderer.EnqueuePass(m_GPUParticlesPass);
        }
    }

    public void OnSetupRenderPasses(ForwardRenderer renderer, RenderingData renderingData)
    {
    }

    public ComputeShader? GetComputeShader() => m_targetComputeShader;

    public GraphicsBuffer? GetCounterBuffer() => m_elementCountBuffer;

    public GraphicsBuffer? GetIndirectArgumentsBuffer() => m_indirectArgumentsBuffer;

    public int GetparticleCullingID() => m_CSCullingID;

    public Mesh? GetQuadMesh() => m_quadMesh;

    public void GetParticleInstanceInfo(out int gridInstanceCount, out int maxInstanceCount, out Vector2 instanceSize, out Material? material)
    {
        gridInstanceCount = m_gridInstanceCountCount;
        maxInstanceCount = m_maxInstanceCount;
        var size = m_targetGPUParticlesData?.m_particleParams.m_instanceSize;
        // Read from the data at each call, so a changed width or length shows at the next draw,
        // unlike the counts, which are baked. Before any data is set the size is zero.
        instanceSize = size is null ? Vector2.Zero : new Vector2(size.m_width, size.m_length);
        material = m_particleMaterial;
    }

    /// <summary>
    /// Gives the pass the same property id that Update uses: Update writes the count before the
    /// simulation, and the pass writes it again before the culling.
    /// </summary>
    public int GetGridInstanceCoutID() => msr_gridInstanceCountID;

    /// <summary>The cell holding <paramref name="position"/> for cells of edge <paramref name="size"/>.</summary>
    internal static Vector3Int CellOf(Vector3 position, float size) =>
        new((int)MathF.Floor(position.X / size), (int)MathF.Floor(position.Y / size), (int)MathF.Floor(position.Z / size));

    /// <summary>The lowest corner of the 27 cells around <paramref name="cell"/>.</summary>
    internal static Vector4 MinGridMinPoint(Vector3Int cell, float size) =>
        new((cell.X - 1) * size, (cell.Y - 1) * size, (cell.Z - 1) * size, 0);

    /// <summary>The per-cell counts as used: each raised to at least 1.</summary>
    internal static Vector3Int UsedCounts(Vector3Int counts) => new(Math.Max(1, counts.X), Math.Max(1, counts.Y), Math.Max(1, counts.Z));

    /// <summary>
    /// Bakes the settings that stay fixed until the next set-up: cell size, per-cell counts, size
    /// range, noise and blend time. It relies on ReInitialize having set the data, the compute
    /// asset and the kernel indices, hence the null-forgiving reads.
    /// </summary>
    private void RefreshProperties()
    {
        var data = m_targetGPUParticlesData!;
        var compute = m_targetComputeShader!;
        var size = data.m_baseParameters.m_gridBoundSize;
        Shader.SetGlobalFloat(msr_gridBoundsSizeID, size);
        m_oldGridBoundSize = size;

        // A zero or negative count on one axis would leave the cell without particles, so (0, 20,
        // 20) is used as (1, 20, 20).
        var counts = UsedCounts(data.m_particleParams.m_instanceCount);
        var instanceSize = data.m_particleParams.m_instanceSize;
        var sizeRange = new Vector2(
            MathF.Min(instanceSize.m_randomMinSizeRatio, instanceSize.m_randomMaxSizeRatio),
            MathF.Max(instanceSize.m_randomMinSizeRatio, instanceSize.m_randomMaxSizeRatio));
        m_transformBufferBuilder.GenerateTransformBuffer(counts, new Vector3(size), data.m_baseParameters.m_startAlphaBlendTime, sizeRange.X, sizeRange.Y,
            out var buffer);
        // Stored before the counts are multiplied below, so if that overflows, Release can still
        // free the buffer.
        m_transformBuffer = buffer;
        // The simulation and the culling share this one buffer, so the culling sees the particles
        // as the last simulation left them; each kernel needs its own binding.
        compute.SetBuffer(m_CSSimulationID, msr_transformBufferID, m_transformBuffer);
        compute.SetBuffer(m_CSCullingID, msr_transformBufferID, m_transformBuffer);
        m_oldInstanceCount = counts;
        m_oldRandomSizeRatio = sizeRange;

        // An overflow throws here instead of wrapping into a wrong or negative count for the
        // dispatches. The default 20 × 20 × 20 gives 8000 per cell and 216,000 over the block.
        m_gridInstanceCountCount = checked(counts.X * counts.Y * counts.Z);
        m_maxInstanceCount = checked(CellCount * m_gridInstanceCountCount);

        var noise = data.m_noiseParameters;
        compute.SetVector(msr_noiseParamsID, new Vector4(noise.m_frequency, noise.m_amplitude, noise.m_speed, 0));
        compute.SetFloat(msr_startAlphaBlendTimeID, data.m_baseParameters.m_startAlphaBlendTime);
        // Full weight holds until the first Update sends its own.
        compute.SetFloat(msr_displayWeightID, 1);
    }

    /// <summary>
    /// Builds a unit quad standing on its origin, x from −0.5 to 0.5 and y from 0 to 1, so the
    /// origin is the middle of the bottom edge. The two triangles share the diagonal between
    /// vertices 1 and 2.
    /// </summary>
    private static Mesh CreateQuadMesh()
    {
        var mesh = new Mesh("ParticleQuadMesh")
        {
            HideFlags = HideFlags.HideAndDontSave,
            Vertices = [new(-0.5f, 0, 0), new(-0.5f, 1, 0), new(0.5f, 0, 0), new(0.5f, 1, 0)],
            Uv = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)],
        };
        mesh.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        if (GraphicsContext.HasDevice)
        {
            mesh.UploadMeshData(true);
        }

        return mesh;
    }
}
