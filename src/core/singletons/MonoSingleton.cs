using Engine;
using Engine.Core;

namespace Sorvane.Core.Singletons;

/// <summary>The process-wide registration list shared by every scene singleton, in order of registration.</summary>
public abstract class MonoSingleton : MonoBehaviour, IMonoSingleton
{
    protected static readonly List<IMonoSingleton> _Instances = [];

    // Each closed singleton type keeps its instance in statics of its own; these forget them.
    private static readonly List<Action> s_typeResets = [];

    /// <summary>A run's singletons end with the run; the next run (another test, a benchmark launch) starts with none.</summary>
    internal static void ResetProcessState()
    {
        _Instances.Clear();
        lock (s_typeResets)
        {
            foreach (var reset in s_typeResets)
            {
                reset();
            }
        }
    }

    private protected static void TrackTypeState(Action reset)
    {
        lock (s_typeResets)
        {
            s_typeResets.Add(reset);
        }
    }

    internal static IReadOnlyList<IMonoSingleton> Registered => _Instances;

    public abstract void Destroy();

    /// <summary>Destroys every registered singleton, the last registered first, so dependents go before what they use.</summary>
    public static void DestroyAll()
    {
        for (var i = _Instances.Count - 1; i >= 0; i--)
        {
            if (i >= _Instances.Count)
            {
                // A release callback removed more than its own entry.
                continue;
            }

            _Instances[i].Destroy();
        }
    }

    protected abstract override void OnDestroy();
}

/// <summary>
/// A manager that exists once per process on a scene object of its own: created by the first <see cref="Instance"/>,
/// kept across scene changes, registered after its <see cref="OnInit"/>. A copy that wakes while an instance exists
/// destroys itself. Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : MonoSingleton
    where T : MonoSingleton<T>
{
    private static T? instance;

    static MonoSingleton()
    {
        TrackTypeState(static () =>
        {
            instance = null;
            IsDestroy = false;
            IsAppQuitting = false;
        });
    }

    public static bool IsDestroy { get; private set; }

    public static bool IsAppQuitting { get; private set; }

    public static bool SingletonInstantiated => EngineObject.IsAlive(instance);

    /// <summary>The instance, created on first use; none when the game is not playing or once the app is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (!EngineTime.IsPlaying)
            {
                return null;
            }

            if (!EngineObject.IsAlive(instance) && !IsAppQuitting)
            {
                IsDestroy = false;

                // The component's wake-up runs inside AddComponent and registers it before we go on.
                new GameObject(typeof(T).Name).AddComponent<T>();
            }

            return EngineObject.IsAlive(instance) ? instance : null;
        }
    }

    public override void Destroy()
    {
        if (IsDestroy)
        {
            EngineLog.Error("MonoSingleton, " + GetType().Name + " Already Destory");
            return;
        }

        if (instance is not null)
        {
            _Instances.Remove(instance);
        }

        instance = null;
        IsDestroy = true;
        DestroyImmediate(GameObject);
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void OnRelease()
    {
    }

    protected sealed override void Awake()
    {
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            EngineLog.Warning("Already exist singleton object name: " + typeof(T).Name);
            DestroyImmediate(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
        instance = (T)this;
        OnInit();
        IsDestroy = false;
        IsAppQuitting = false;
        if (EngineObject.IsAlive(instance))
        {
            _Instances.Add(instance);
        }
    }

    protected override void OnDestroy()
    {
        // A copy removed in its wake-up leaves the registered instance alone.
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            return;
        }

        if (instance is not null)
        {
            _Instances.Remove(instance);
        }

        OnRelease();
        instance = null;
        IsDestroy = true;
    }

    protected sealed override void OnApplicationQuit() => IsAppQuitting = true;
}
