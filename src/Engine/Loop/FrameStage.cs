namespace Engine.Loop;

/// <summary>The named stages of one frame, in the order they run.</summary>
public enum FrameStage
{
    Initialization,
    EarlyUpdate,
    FixedUpdate,
    Update,
    LateUpdate,
    PreRender,
    EndOfFrame,
}
