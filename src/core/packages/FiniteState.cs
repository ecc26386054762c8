using System.Diagnostics;

namespace Windrow.Package;

/// <summary>
/// A state value whose transitions are queued by <see cref="Transit"/> and applied by the owner's <see cref="Tick"/>.
/// Every read, queue and tick takes the object's lock, so another thread may queue while the owner ticks.
/// </summary>
public class FiniteState<T>
{
    private readonly Lock _lock = new();
    private readonly Stopwatch _transitTime;
    private readonly T _initialState;
    private T _currentState;
    private bool _isEntering;
    private T _nextState;
    private T _prevState;
    private bool _toTransit;

    public FiniteState(T initialState)
    {
        _transitTime = Stopwatch.StartNew();
        _initialState = initialState;
        _currentState = initialState;
        _nextState = initialState;
        _prevState = initialState;
        Init();
    }

    public T Current
    {
        get
        {
            lock (_lock)
            {
                return _currentState;
            }
        }
    }

    public T Previous
    {
        get
        {
            lock (_lock)
            {
                return _prevState;
            }
        }
    }

    public bool Entering
    {
        get
        {
            lock (_lock)
            {
                return _isEntering;
            }
        }
    }

    /// <summary>Seconds since the last applied transition.</summary>
    public double Elapsed
    {
        get
        {
            lock (_lock)
            {
                return _transitTime.Elapsed.TotalSeconds;
            }
        }
    }

    /// <summary>Back to the initial state; the next tick applies a transition into it.</summary>
    public void Init()
    {
        _nextState = _initialState;
        _prevState = _initialState;
        _transitTime.Restart();
        _toTransit = true;
        _currentState = _initialState;
        _isEntering = false;
    }

    /// <summary>Queues a transition; of several before the next tick, the last wins.</summary>
    public void Transit(T newState)
    {
        lock (_lock)
        {
            _nextState = newState;
            _toTransit = true;
        }
    }

    public T Tick()
    {
        lock (_lock)
        {
            if (!_toTransit)
            {
                _isEntering = false;
                return _currentState;
            }

            _transitTime.Restart();
            _toTransit = false;
            _prevState = _currentState;
            _currentState = _nextState;
            _isEntering = true;
            return _currentState;
        }
    }
}
