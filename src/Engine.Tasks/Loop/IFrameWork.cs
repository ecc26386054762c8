namespace Engine.Tasks.Loop;

/// <summary>Something the task loop looks at once per run of a frame stage.</summary>
internal interface IFrameWork
{
    /// <summary>Returns false when finished; the loop then drops it.</summary>
    bool Tick();
}
