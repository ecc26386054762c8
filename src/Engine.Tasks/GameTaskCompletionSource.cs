/*
 * Forwards to an inner GameTaskCompletionSource<bool>, which holds the lock, the waiters and the
 * outcome. Success is stored as a plain true, which the conversion to GameTask in the Task
 * property hides.
 */
namespace Engine.Tasks;

/// <summary>A <see cref="GameTaskCompletionSource{T}"/> whose task carries no result.</summary>
public sealed class GameTaskCompletionSource
{
    private readonly GameTaskCompletionSource<bool> _inner = new();

    public GameTask Task => _inner.Task;

    public GameTaskStatus Status => _inner.Status;

    public bool TrySetResult() => _inner.TrySetResult(true);

    public bool TrySetException(Exception exception) => _inner.TrySetException(exception);

    public bool TrySetCanceled(CancellationToken cancellationToken = default) => _inner.TrySetCanceled(cancellationToken);
}
