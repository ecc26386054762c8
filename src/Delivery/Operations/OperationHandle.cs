/*
 * Pairs an AsyncOperation with the Version it had when the handle was made, as an untyped struct
 * and as one typed by its result. Nearly every member goes through the Operation property, which
 * compares the two versions and throws once the last reference is gone. Making, copying or
 * converting a handle takes no reference, so all copies share the count and one of them must call
 * Release for each reference held. Completion reaches callers through the Completed event, a Task,
 * an await, or WaitForCompletion, which drains the main-thread queue.
 */
using System.Runtime.CompilerServices;

namespace Delivery.Operations;

/// <summary>
/// A handle to a delivery operation. The default handle refers to no operation. A handle stays valid until it is
/// released; the operation's resources go when its last handle is released.
/// </summary>
public readonly struct OperationHandle : IEquatable<OperationHandle>
{
    private readonly AsyncOperation? _operation;
    private readonly int _version;

    internal OperationHandle(AsyncOperation operation)
    {
        _operation = operation;
        // A new operation has Version 0, so its handle stores 0; the last Release raises Version
        // to 1, and from then on this handle and its copies fail the check in Operation.
        _version = operation.Version;
    }

    public bool IsDone => Operation.IsDone;

    public float PercentComplete => Operation.PercentComplete;

    public OperationStatus Status => Operation.Status;

    public object? Result => Operation.Result;

    public Exception? OperationException => Operation.OperationException;

    /// <summary>Name of the work, for logs ("Load Assets/x.prefab").</summary>
    public string DebugName => Operation.Name;

    public Task Task => Operation.Task;

    /// <summary>
    /// The gate for the members that need a live operation. While other references remain, Release
    /// leaves Version alone, so a handle already used to release still passes here.
    /// </summary>
    internal AsyncOperation Operation =>
        _operation is not null && _operation.Version == _version
            ? _operation
            : throw new InvalidOperationException("The operation handle is not valid: it refers to no operation or was released.");

    /// <summary>Runs on the main thread when the operation completes, at once when it already has.</summary>
    public event Action<OperationHandle> Completed
    {
        add
        {
            var handle = this;
            // The operation passes itself to its listeners, so the adapter turns that call into
            // one with this handle. The caller's own delegate goes along as the key, because a
            // later remove has only that delegate to search by.
            Operation.AddCompleted(new CompletedAdapter(value, handle).Invoke, value);
        }

        // Skips the version check, so unsubscribing through a default or released handle does
        // nothing instead of throwing. Each call removes at most one matching entry, even if the
        // delegate was added twice.
        remove => _operation?.RemoveCompleted(value);
    }

    public bool IsValid() => _operation is not null && _operation.Version == _version;

    public DownloadStatus GetDownloadStatus() => Operation.GetDownloadStatus();

    /// <summary>Drops this handle's reference to the operation.</summary>
    public void Release() => Operation.Release();

    /// <summary>
    /// Adds no reference: release either the old handle or the new one, not both. T is not checked
    /// here; a result of another type later reads as default.
    /// </summary>
    public OperationHandle<T> Convert<T>() => new(Operation);

    /// <summary>Runs delivery work on this (main) thread until the operation is done; returns its result.</summary>
    public object? WaitForCompletion()
    {
        // A failure is not rethrown, unlike with await: the result is then null and Status tells
        // the outcome. Operation is read again after the wait, so this throws if work run by the
        // drain released the last reference.
        OperationWaiter.Wait(Operation);
        return Operation.Result;
    }

    /// <summary>
    /// Goes through the operation's Task, so awaiting a failed operation throws its exception.
    /// </summary>
    public TaskAwaiter<object?> GetAwaiter() => Operation.Task.GetAwaiter();

    /// <summary>
    /// Compares the stored fields without the validity check, so released and default handles can
    /// still be compared or used as dictionary keys. Two handles made separately from one live
    /// operation are equal.
    /// </summary>
    public bool Equals(OperationHandle other) => ReferenceEquals(_operation, other._operation) && _version == other._version;

    public override bool Equals(object? obj) => obj is OperationHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_operation, _version);

    public static bool operator ==(OperationHandle left, OperationHandle right) => left.Equals(right);

    public static bool operator !=(OperationHandle left, OperationHandle right) => !left.Equals(right);

    /// <summary>
    /// Does not check the version, so a released handle can still be written to a log.
    /// </summary>
    public override string ToString() => _operation is null ? "(no operation)" : _operation.ToString();

    private sealed class CompletedAdapter(Action<OperationHandle> callback, OperationHandle handle)
    {
        public void Invoke(AsyncOperation _) => callback(handle);
    }
}

/// <summary>A handle to a delivery operation whose result is a <typeparamref name="T"/>.</summary>
public readonly struct OperationHandle<T> : IEquatable<OperationHandle<T>>
{
    private readonly AsyncOperation? _operation;
    private readonly int _version;

    internal OperationHandle(AsyncOperation operation)
    {
        _operation = operation;
        _version = operation.Version;
    }

    public bool IsDone => Operation.IsDone;

    public float PercentComplete => Operation.PercentComplete;

    public OperationStatus Status => Operation.Status;

    /// <summary>The result once succeeded; default before and after a failure.</summary>
    public T Result => Operation.Result is T value ? value : default!;

    public Exception? OperationException => Operation.OperationException;

    public string DebugName => Operation.Name;

    internal AsyncOperation Operation =>
        _operation is not null && _operation.Version == _version
            ? _operation
            : throw new InvalidOperationException("The operation handle is not valid: it refers to no operation or was released.");

    public event Action<OperationHandle<T>> Completed
    {
        add
        {
            var handle = this;
            // The delegate is the key for removal, as in the untyped handle; on a finished
            // operation the listener runs at once and is not stored.
            Operation.AddCompleted(new CompletedAdapter(value, handle).Invoke, value);
        }

        remove => _operation?.RemoveCompleted(value);
    }

    /// <summary>
    /// Each read wraps the operation's task in a new Task, so keep the first one if identity
    /// matters.
    /// </summary>
    public Task<T> Task => Convert(Operation.Task);

    public bool IsValid() => _operation is not null && _operation.Version == _version;

    public DownloadStatus GetDownloadStatus() => Operation.GetDownloadStatus();

    public void Release() => Operation.Release();

    public T WaitForCompletion()
    {
        // Returns default after a failure instead of throwing; check Status to tell that from a
        // real default value.
        OperationWaiter.Wait(Operation);
        return Result;
    }

    /// <summary>
    /// Listens on the operation directly, without creating a Task, so continuations run inside
    /// Complete.
    /// </summary>
    public Awaiter GetAwaiter() => new(Operation);

    /// <summary>
    /// A default handle converts to a default one, while a released handle throws. No reference is
    /// added, so both forms share one.
    /// </summary>
    public static implicit operator OperationHandle(OperationHandle<T> handle) =>
        handle._operation is null ? default : new OperationHandle(handle.Operation);

    public bool Equals(OperationHandle<T> other) => ReferenceEquals(_operation, other._operation) && _version == other._version;

    public override bool Equals(object? obj) => obj is OperationHandle<T> other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_operation, _version);

    public static bool operator ==(OperationHandle<T> left, OperationHandle<T> right) => left.Equals(right);

    public static bool operator !=(OperationHandle<T> left, OperationHandle<T> right) => !left.Equals(right);

    public override string ToString() => _operation is null ? "(no operation)" : _operation.ToString();

    /// <summary>
    /// The cast is stricter than Result: a value of another type throws here, where Result gives
    /// default. Nothing after the await needs the main thread, so the context is not captured.
    /// </summary>
    private static async Task<T> Convert(Task<object?> task) => (T)(await task.ConfigureAwait(false))!;

    /// <summary>Awaits the operation; the continuation runs on the main thread when the operation completes there.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        /// <summary>
        /// Holds the operation without a version, so GetResult can still read the outcome when an
        /// earlier listener has released the last reference.
        /// </summary>
        private readonly AsyncOperation _operation;

        internal Awaiter(AsyncOperation operation) => _operation = operation;

        public bool IsCompleted => _operation.IsDone;

        public T GetResult()
        {
            // Rethrows the stored exception with its original stack trace kept.
            _operation.ThrowIfFailed();
            return _operation.Result is T value ? value : default!;
        }

        /// <summary>
        /// If the operation finished after IsCompleted was read, AddCompleted runs the continuation
        /// at once, so it is not lost. The last Release drops waiting continuations, so hold a
        /// reference until the await resumes.
        /// </summary>
        public void OnCompleted(Action continuation) => _operation.AddCompleted(_ => continuation());

        public void UnsafeOnCompleted(Action continuation) => _operation.AddCompleted(_ => continuation());
    }

    private sealed class CompletedAdapter(Action<OperationHandle<T>> callback, OperationHandle<T> handle)
    {
        public void Invoke(AsyncOperation _) => callback(handle);
    }
}
