using System.Runtime.ExceptionServices;
using Engine.Logging;

namespace Delivery.Operations;

/// <summary>
/// One piece of asynchronous delivery work. It completes on the main thread; its handles count references and
/// the work's resources are freed when the last one is released.
/// </summary>
internal abstract class AsyncOperation
{
    private List<(object? Key, Action<AsyncOperation> Callback)>? _completed;
    private TaskCompletionSource<object?>? _task;
    private int _refCount = 1;

    protected AsyncOperation(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The queue that completes this operation; a wait on the main thread drains it.</summary>
    public MainThreadQueue? Queue { get; set; }

    /// <summary>Grows when the operation is destroyed, so old handles see they are no longer valid.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    public OperationStatus Status { get; private set; }

    public bool IsDone => Status != OperationStatus.None;

    public Exception? OperationException { get; private set; }

    public object? Result { get; private set; }

    public int ReferenceCount => _refCount;

    public virtual float PercentComplete => IsDone ? 1f : Progress;

    /// <summary>Progress while running, 0 to 1.</summary>
    public float Progress { get; set; }

    public virtual DownloadStatus GetDownloadStatus() => new(0, 0, IsDone);

    public Task<object?> Task
    {
        get
        {
            if (_task is null)
            {
                _task = new TaskCompletionSource<object?>();
                if (IsDone)
                {
                    SetTask(_task);
                }
            }

            return _task.Task;
        }
    }

    /// <summary>Adds a completion listener; <paramref name="key"/> (the caller's delegate) lets it be removed again.</summary>
    public void AddCompleted(Action<AsyncOperation> callback, object? key = null)
    {
        if (IsDone)
        {
            Invoke(callback);
            return;
        }

        (_completed ??= []).Add((key, callback));
    }

    public void RemoveCompleted(object key)
    {
        if (_completed is null)
        {
            return;
        }

        var index = _completed.FindIndex(entry => Equals(entry.Key, key));
        if (index >= 0)
        {
            _completed.RemoveAt(index);
        }
    }

    public void Acquire()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Operation '{Name}' was already released.");
        }

        _refCount++;
    }

    public void Release()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Operation '{Name}' was already released.");
        }

        if (--_refCount > 0)
        {
            return;
        }

        IsDestroyed = true;
        Version++;
        _completed = null;
        try
        {
            Destroy();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Ends the operation on the main thread and tells everyone waiting.</summary>
    public void Complete(object? result, Exception? exception)
    {
        if (IsDone)
        {
            return;
        }

        Result = exception is null ? result : null;
        OperationException = exception;
        Status = exception is null ? OperationStatus.Succeeded : OperationStatus.Failed;
        if (_task is not null)
        {
            SetTask(_task);
        }

        var callbacks = _completed;
        _completed = null;
        if (callbacks is not null)
        {
            foreach (var (_, callback) in callbacks)
            {
                Invoke(callback);
            }
        }
    }

    public void ThrowIfFailed()
    {
        if (Status == OperationStatus.Failed && OperationException is not null)
        {
            ExceptionDispatchInfo.Throw(OperationException);
        }
    }

    /// <summary>Frees what the operation holds; called once, when its last handle is released.</summary>
    protected virtual void Destroy()
    {
    }

    private void SetTask(TaskCompletionSource<object?> task)
    {
        if (OperationException is not null)
        {
            task.TrySetException(OperationException);
        }
        else
        {
            task.TrySetResult(Result);
        }
    }

    private void Invoke(Action<AsyncOperation> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            // One failing listener must not keep the others from hearing about the completion.
            Log.Exception(e);
        }
    }

    public override string ToString() => $"{Name} [{Status}]";
}
