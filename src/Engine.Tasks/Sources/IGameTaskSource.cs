namespace Engine.Tasks.Sources;

/// <summary>
/// What a <see cref="GameTask"/> points at. A pooled source is reused after its result is taken; the token names
/// the use a task was made for, so a stale task fails loudly instead of reading somebody else's result.
/// </summary>
internal interface IGameTaskSource
{
    GameTaskStatus GetStatus(short token);

    void OnCompleted(Action<object?> continuation, object? state, short token);

    void GetResult(short token);
}

internal interface IGameTaskSource<out T> : IGameTaskSource
{
    new T GetResult(short token);
}
