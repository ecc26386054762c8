using Engine.Graphics;
using Engine.Pipeline.Textures;
using Silk.NET.OpenGL;

namespace Engine.Pipeline.Settings;

/// <summary>The graphics interfaces a device may run.</summary>
public enum GraphicsDeviceType
{
    Null,
    OpenGLCore,
    OpenGLES3,
    Vulkan,
    Metal,
    Direct3D11,
    Direct3D12,
}

/// <summary>What a device answers to the capability queries.</summary>
public sealed record DeviceCapabilities
{
    public string GraphicsDeviceName { get; init; } = "unknown";

    public GraphicsDeviceType GraphicsDeviceType { get; init; } = GraphicsDeviceType.Null;

    public int GraphicsDeviceVendorId { get; init; }

    /// <summary>Megabytes of graphics memory.</summary>
    public int GraphicsMemorySize { get; init; }

    /// <summary>Megabytes of system memory.</summary>
    public int SystemMemorySize { get; init; }

    public bool GraphicsMultiThreaded { get; init; }

    public bool SupportsInstancing { get; init; } = true;

    public bool SupportsComputeShaders { get; init; } = true;

    public bool SupportsR8RenderTextures { get; init; } = true;

    public int MaxComputeBufferInputsCompute { get; init; }

    public int MaxComputeBufferInputsVertex { get; init; }

    public int MaxComputeBufferInputsFragment { get; init; }

    /// <summary>Shader capability level: 45 for OpenGL 4.5-class hardware, 50 with compute.</summary>
    public int GraphicsShaderLevel { get; init; }

    /// <summary>True where clip depth runs from far (0) to near (1).</summary>
    public bool UsesReversedZBuffer { get; init; }
}

/// <summary>
/// The device's answers to capability queries: detected from the GL context when the pipeline attaches to it,
/// and replaceable as a whole (<see cref="Override"/>) so tests can stand in for other devices.
/// </summary>
public static class SystemInfo
{
    private static DeviceCapabilities s_detected = Fallback();
    private static DeviceCapabilities? s_override;

    /// <summary>What the queries answer now: the override when one is set, else the detected device.</summary>
    public static DeviceCapabilities Current => s_override ?? s_detected;

    /// <summary>Answers every query from <paramref name="capabilities"/> until <see cref="ClearOverride"/>.</summary>
    public static void Override(DeviceCapabilities capabilities) => s_override = capabilities ?? throw new ArgumentNullException(nameof(capabilities));

    public static void ClearOverride() => s_override = null;

    public static bool IsOverridden => s_override is not null;

    public static string GraphicsDeviceName => Current.GraphicsDeviceName;

    public static GraphicsDeviceType GraphicsDeviceType => Current.GraphicsDeviceType;

    public static int GraphicsDeviceVendorId => Current.GraphicsDeviceVendorId;

    public static int GraphicsMemorySize => Current.GraphicsMemorySize;

    public static int SystemMemorySize => Current.SystemMemorySize;

    public static bool GraphicsMultiThreaded => Current.GraphicsMultiThreaded;

    public static bool SupportsInstancing => Current.SupportsInstancing;

    public static bool SupportsComputeShaders => Current.SupportsComputeShaders;

    public static int MaxComputeBufferInputsCompute => Current.MaxComputeBufferInputsCompute;

    public static int MaxComputeBufferInputsVertex => Current.MaxComputeBufferInputsVertex;

    public static int MaxComputeBufferInputsFragment => Current.MaxComputeBufferInputsFragment;

    public static int GraphicsShaderLevel => Current.GraphicsShaderLevel;

    public static bool UsesReversedZBuffer => Current.UsesReversedZBuffer;

    /// <summary>Whether the device can render into textures of <paramref name="format"/>.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        format != RenderTextureFormat.R8 || Current.SupportsR8RenderTextures;

    internal static void Detect(GraphicsDevice device)
    {
        var gl = device.Gl;
        gl.GetInteger(GetPName.MaxComputeShaderStorageBlocks, out int compute);
        gl.GetInteger(GetPName.MaxVertexShaderStorageBlocks, out int vertex);
        gl.GetInteger(GetPName.MaxFragmentShaderStorageBlocks, out int fragment);
        var vendor = gl.GetStringS(StringName.Vendor) ?? string.Empty;
        s_detected = new DeviceCapabilities
        {
            GraphicsDeviceName = device.Renderer,
            GraphicsDeviceType = GraphicsDeviceType.OpenGLCore,
            GraphicsDeviceVendorId = VendorId(vendor),
            GraphicsMemorySize = GraphicsMemoryMegabytes(gl),
            SystemMemorySize = SystemMemoryMegabytes(),
            GraphicsMultiThreaded = false,
            SupportsInstancing = true,
            SupportsComputeShaders = compute > 0,
            SupportsR8RenderTextures = true,
            MaxComputeBufferInputsCompute = compute,
            MaxComputeBufferInputsVertex = vertex,
            MaxComputeBufferInputsFragment = fragment,
            GraphicsShaderLevel = compute > 0 ? 50 : 45,
            UsesReversedZBuffer = false,
        };
    }

    private static DeviceCapabilities Fallback() => new() { SystemMemorySize = SystemMemoryMegabytes() };

    private static int SystemMemoryMegabytes()
    {
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)(bytes / (1024 * 1024)) : 0;
    }

    private static int GraphicsMemoryMegabytes(GL gl)
    {
        // NVX_gpu_memory_info answers in kilobytes; a software renderer shares system memory and answers nothing.
        const GLEnum DedicatedVideoMemoryNvx = (GLEnum)0x9047;
        while (gl.GetError() != GLEnum.NoError)
        {
        }

        gl.GetInteger(DedicatedVideoMemoryNvx, out int kilobytes);
        var error = gl.GetError();
        return error == GLEnum.NoError && kilobytes > 0 ? kilobytes / 1024 : 0;
    }

    private static int VendorId(string vendor) => vendor switch
    {
        _ when vendor.Contains("NVIDIA", StringComparison.OrdinalIgnoreCase) => 0x10DE,
        _ when vendor.Contains("AMD", StringComparison.OrdinalIgnoreCase) || vendor.Contains("ATI", StringComparison.Ordinal) => 0x1002,
        _ when vendor.Contains("Intel", StringComparison.OrdinalIgnoreCase) => 0x8086,
        _ => 0,
    };

    internal static void Reset() => s_override = null;
}
