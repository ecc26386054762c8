using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// A scriptable component with the usual life cycle: Awake once when its object is first active, OnEnable and
/// OnDisable as it turns on and off, Start before its first update, Update, LateUpdate and FixedUpdate every frame
/// while enabled, OnDestroy when destroyed (only if it was awoken) and OnApplicationQuit when the app quits.
/// Overriding a callback is what subscribes to it: only types that override Update are visited per frame.
/// </summary>
public partial class MonoBehaviour : Behaviour
{
    private bool _awoken;
    private bool _live;
    private bool _started;
    private bool _startQueued;

    // Slots in the runner's per-frame lists; -1 when not registered.
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;

    internal CallbackMask Callbacks { get; private set; }

    internal bool HasStarted => _started;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal override void OnAttached()
    {
        Callbacks = CallbackMaskCache.For(GetType());
        RefreshLive();
    }

    /// <summary>Brings the callbacks in line with the object's active state and the enabled flag.</summary>
    internal override void RefreshLive()
    {
        if (IsDestroyed)
        {
            return;
        }

        var active = GameObject.ActiveInHierarchy;
        if (active && !_awoken)
        {
            _awoken = true;
            Invoke(CallbackMask.Awake, static b => b.Awake());
            if (IsDestroyed)
            {
                return;
            }
        }

        var want = active && Enabled;
        if (want && !_live)
        {
            _live = true;
            // The per-frame lists hold started scripts only, so their passes need no check; a script that has not
            // started joins them once its Start ran.
            if (_started)
            {
                BehaviourRunner.Register(this);
            }
            else if (!_startQueued)
            {
                _startQueued = true;
                BehaviourRunner.QueueStart(this);
            }

            Invoke(CallbackMask.OnEnable, static b => b.OnEnable());
        }
        else if (!want && _live)
        {
            GoDormant();
        }

        // Routines belong to the object being active, not to the component being enabled: switching the
        // component off keeps them, deactivating the object ends them.
        if (!active)
        {
            StopAllRoutinesInternal();
        }
    }

    internal void RunStart()
    {
        _startQueued = false;
        if (_started || !_live || IsDestroyed)
        {
            // Disabled before it started: Start waits for the next enable.
            return;
        }

        _started = true;
        Invoke(CallbackMask.Start, static b => b.Start());
        if (_live && !IsDestroyed)
        {
            BehaviourRunner.Register(this);
        }
    }

    // The per-frame calls are direct (no delegate, no try block: the runner guards its whole pass) since they run
    // for every live script every frame; the runner lists hold only scripts that override them.
    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void RunApplicationQuit() => Invoke(CallbackMask.OnApplicationQuit, static b => b.OnApplicationQuit());

    internal override void OnDestroyInternal()
    {
        if (_live)
        {
            GoDormant();
        }

        StopAllRoutinesInternal();
        if (_awoken)
        {
            Invoke(CallbackMask.OnDestroy, static b => b.OnDestroy());
        }
    }

    private void GoDormant()
    {
        _live = false;
        BehaviourRunner.Unregister(this);
        Invoke(CallbackMask.OnDisable, static b => b.OnDisable());
    }

    partial void StopAllRoutinesPartial();

    private void StopAllRoutinesInternal() => StopAllRoutinesPartial();

    private void Invoke(CallbackMask which, Action<MonoBehaviour> callback)
    {
        if ((Callbacks & which) == 0)
        {
            return;
        }

        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            // A faulty script must not stop the frame for everyone else.
            Log.Exception(e);
        }
    }
}
