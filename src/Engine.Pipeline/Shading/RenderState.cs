namespace Engine.Pipeline.Shading;

public enum CompareFunction : byte
{
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}

public enum CullMode : byte
{
    Off,
    Front,
    Back,
}

public enum BlendFactor : byte
{
    Zero,
    One,
    SrcColor,
    OneMinusSrcColor,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
    OneMinusDstColor,
    DstAlpha,
    OneMinusDstAlpha,
}

public enum BlendOp : byte
{
    Add,
    Subtract,
    ReverseSubtract,
    Min,
    Max,
}

[Flags]
public enum ColorWriteMask : byte
{
    None = 0,
    Red = 1,
    Green = 2,
    Blue = 4,
    Alpha = 8,
    All = Red | Green | Blue | Alpha,
}

/// <summary>How a pass writes: depth test and write, face culling, blending and the colour channels written.</summary>
public readonly record struct RenderState
{
    public bool DepthWrite { get; init; }

    public CompareFunction DepthTest { get; init; }

    public CullMode Cull { get; init; }

    /// <summary>False draws without blending (the source replaces what is there).</summary>
    public bool Blend { get; init; }

    public BlendFactor SourceColor { get; init; }

    public BlendFactor DestinationColor { get; init; }

    public BlendFactor SourceAlpha { get; init; }

    public BlendFactor DestinationAlpha { get; init; }

    public BlendOp BlendOperation { get; init; }

    public ColorWriteMask ColorMask { get; init; }

    /// <summary>Opaque geometry: depth tested and written, back faces culled, no blending.</summary>
    public static RenderState Opaque { get; } = new()
    {
        DepthWrite = true,
        DepthTest = CompareFunction.LessEqual,
        Cull = CullMode.Back,
        SourceColor = BlendFactor.One,
        DestinationColor = BlendFactor.Zero,
        SourceAlpha = BlendFactor.One,
        DestinationAlpha = BlendFactor.Zero,
        ColorMask = ColorWriteMask.All,
    };

    /// <summary>Full-screen work: no depth, no culling, no blending.</summary>
    public static RenderState FullScreen { get; } = Opaque with { DepthWrite = false, DepthTest = CompareFunction.Always, Cull = CullMode.Off };
}
