namespace Engine.Pipeline.Forward;

/// <summary>
/// Where in a camera's frame a pass runs. Passes are ordered by this number, and passes of one number in the
/// order they were enqueued; features enqueue before the renderer's own passes, so a feature's pass at an event
/// runs before the renderer's pass of that event (opaques at 250, sky at 350, transparents at 450,
/// post-processing at 550). Any number in between is allowed (448 is two before the transparents).
/// </summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingShadows = 50,
    AfterRenderingShadows = 100,
    BeforeRenderingPrePasses = 150,
    AfterRenderingPrePasses = 200,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingSkybox = 350,
    AfterRenderingSkybox = 400,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}

/// <summary>What a camera is for. Game cameras are the player's view; the others are the tools' and the scene's own.</summary>
public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    Reflection = 8,
}

/// <summary>A camera's choice for a pipeline setting: off, on, or the pipeline asset's.</summary>
public enum CameraOverrideOption
{
    Off = 0,
    On = 1,
    UsePipelineSettings = 2,
}

/// <summary>How the opaque-colour copy is shrunk.</summary>
public enum Downsampling
{
    None,
    TwoTimesBilinear,
    FourTimesBox,
    FourTimesBilinear,
}

[Flags]
public enum ClearFlag
{
    None = 0,
    Color = 1,
    Depth = 2,
    Stencil = 4,
    DepthStencil = Depth | Stencil,
    All = Color | Depth | Stencil,
}
