namespace Delivery.Operations;

/// <summary>An operation whose work is an async body that runs on the main thread between its awaits.</summary>
internal sealed class TaskOperation : AsyncOperation
{
    private readonly CancellationTokenSource _cancel = new();

    public TaskOperation(string name)
        : base(name)
    {
    }

    /// <summary>Read while running for <see cref="GetDownloadStatus"/>; null when the work downloads nothing.</summary>
    public Func<DownloadStatus>? DownloadStatusSource { get; set; }

    /// <summary>Frees the result; runs once, whether the last release comes before or after completion.</summary>
    public Action<object?>? Cleanup { get; set; }

    /// <summary>Cancelled when the last handle is released while the work still runs.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    public override float PercentComplete
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            return DownloadStatusSource is { } source ? source().Percent : Progress;
        }
    }

    public override DownloadStatus GetDownloadStatus()
    {
        if (DownloadStatusSource is { } source)
        {
            var status = source();
            return IsDone ? status with { IsDone = true, DownloadedBytes = Status == OperationStatus.Succeeded ? status.TotalBytes : status.DownloadedBytes } : status;
        }

        return base.GetDownloadStatus();
    }

    /// <summary>Runs <paramref name="body"/> on <paramref name="queue"/>'s context and completes with its outcome.</summary>
    public TaskOperation Start<T>(MainThreadQueue queue, Func<TaskOperation, Task<T>> body)
    {
        queue.Run(() => _ = RunAsync(body));
        return this;
    }

    protected override void Destroy()
    {
        _cancel.Cancel();
        if (IsDone && Status == OperationStatus.Succeeded)
        {
            Cleanup?.Invoke(Result);
        }
    }

    private async Task RunAsync<T>(Func<TaskOperation, Task<T>> body)
    {
        T? result = default;
        Exception? error = null;
        try
        {
            result = await body(this);
        }
        catch (Exception e)
        {
            error = e;
        }

        if (IsDestroyed)
        {
            // Released before it finished: nobody will see the result, so free it now.
            if (error is null)
            {
                Cleanup?.Invoke(result);
            }

            return;
        }

        Complete(result, error);
    }
}
