using Engine.Logging;
using Engine.Loop;
using Engine.Tasks.Loop;
using Engine.Tasks.Sources;

namespace Engine.Tasks;

/// <summary>
/// Hands out a token that is cancelled when a period runs out (counted on a frame clock, checked at a frame stage)
/// or when the linked source is cancelled. Restarting a period that has not run out reuses everything and
/// allocates nothing; only a period that did run out is replaced by fresh sources, because a cancelled token cannot
/// be revived. Main thread.
/// </summary>
public sealed class TimeoutController : IFrameWork, IDisposable
{
    private readonly CancellationToken _linkedToken;
    private readonly DelayType _delayType;
    private readonly FrameStage _stage;
    private CancellationTokenSource _timeoutSource = new();
    private CancellationTokenSource? _combinedSource;
    private double _start;
    private double _seconds;
    private bool _running;
    private bool _scheduled;
    private int _scheduledRun;
    private bool _disposed;

    public TimeoutController(DelayType delayType = DelayType.GameTime, FrameStage stage = FrameStage.Update)
        : this(default(CancellationToken), delayType, stage)
    {
    }

    /// <summary>A controller whose tokens are also cancelled when <paramref name="linkedSource"/> is.</summary>
    public TimeoutController(CancellationTokenSource linkedSource, DelayType delayType = DelayType.GameTime, FrameStage stage = FrameStage.Update)
        : this(linkedSource?.Token ?? throw new ArgumentNullException(nameof(linkedSource)), delayType, stage)
    {
    }

    private TimeoutController(CancellationToken linkedToken, DelayType delayType, FrameStage stage)
    {
        if (!Enum.IsDefined(delayType))
        {
            throw new ArgumentOutOfRangeException(nameof(delayType), delayType, "Not a delay type.");
        }

        _linkedToken = linkedToken;
        _delayType = delayType;
        _stage = stage;
        _combinedSource = CreateCombined();
    }

    /// <summary>Whether the current period has run out (a cancellation of the linked source is not a time-out).</summary>
    public bool IsTimeout => _timeoutSource.IsCancellationRequested;

    /// <summary>The token of the current period.</summary>
    public CancellationToken Token => (_combinedSource ?? _timeoutSource).Token;

    /// <summary>
    /// Starts a period of <paramref name="duration"/>, or restarts the running one with it, and returns its token.
    /// After a period ran out, a fresh one replaces it, so <see cref="IsTimeout"/> is false again.
    /// </summary>
    public CancellationToken Timeout(TimeSpan duration)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (duration < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A time-out cannot be negative.");
        }

        if (_timeoutSource.IsCancellationRequested)
        {
            _combinedSource?.Dispose();
            _timeoutSource.Dispose();
            _timeoutSource = new CancellationTokenSource();
            _combinedSource = CreateCombined();
        }

        _start = DelayPromise.Now(_delayType);
        _seconds = duration.TotalSeconds;
        _running = true;

        // A shutdown drops every scheduled wait, so a controller kept across runs schedules itself again.
        if (!_scheduled || _scheduledRun != TaskLoop.Run)
        {
            _scheduled = true;
            _scheduledRun = TaskLoop.Run;
            TaskLoop.Schedule(_stage, this);
        }

        return Token;
    }

    /// <inheritdoc cref="Timeout(TimeSpan)"/>
    public CancellationToken Timeout(int milliseconds)
    {
        if (milliseconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "A time-out cannot be negative.");
        }

        return Timeout(TimeSpan.FromMilliseconds(milliseconds));
    }

    /// <summary>Stops the running period without cancelling anything; <see cref="IsTimeout"/> keeps its value.</summary>
    public void Reset() => _running = false;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _running = false;
        _combinedSource?.Dispose();
        _timeoutSource.Dispose();
    }

    bool IFrameWork.Tick()
    {
        if (!_running || _disposed)
        {
            _scheduled = false;
            return false;
        }

        if (DelayPromise.Now(_delayType) - _start < _seconds)
        {
            return true;
        }

        _running = false;
        _scheduled = false;
        try
        {
            _timeoutSource.Cancel();
        }
        catch (AggregateException e)
        {
            // A throwing registration must not keep the other waiters of the token from hearing of the time-out.
            foreach (var inner in e.InnerExceptions)
            {
                Log.Exception(inner);
            }
        }

        return false;
    }

    private CancellationTokenSource? CreateCombined()
    {
        if (!_linkedToken.CanBeCanceled)
        {
            return null;
        }

        return CancellationTokenSource.CreateLinkedTokenSource(_linkedToken, _timeoutSource.Token);
    }
}
