using Engine;
using Engine.Core;
using Engine.Logging;

namespace Sorvane.VaskUrp.SceneData;

/// <summary>
/// One process-wide scene component of type <typeparamref name="T"/>: the first <see cref="Instance"/> finds the one
/// placed in the loaded scenes or, when there is none, creates one on an object of its own that survives scene
/// loads. Once the app is quitting none is handed out or created, so teardown code that asks cannot bring a new one
/// to life. An instance destroyed while the app runs (its scene unloaded, a direct destroy) is only forgotten: the
/// next <see cref="Instance"/> finds or creates another. Each <typeparamref name="T"/> keeps its own state.
/// </summary>
public abstract class Singleton<T> : MonoBehaviour
    where T : Singleton<T>
{
    // Per closed type, refetched from the shared table after a process reset (no static constructor hook).
    private static TypeState? s_state;
    private static int s_generation = -1;

    /// <summary>The single <typeparamref name="T"/>, found or created; none once the app is quitting.</summary>
    public static T? Instance
    {
        get
        {
            var state = State;
            if (state.ApplicationIsQuitting || Player.IsShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (state.Lock)
            {
                if (!EngineObject.IsAlive(state.Instance))
                {
                    FindOrCreate(state);
                }

                return (T?)state.Instance;
            }
        }
    }

    /// <summary>True once the app is quitting: no instance is handed out any more.</summary>
    public static bool IsApplicationIsQuitting() => State.ApplicationIsQuitting;

    /// <summary>
    /// True once the app is quitting, or while the instance last handed out is destroyed and no other was found or
    /// created since; callers tearing down test it before asking for <see cref="Instance"/>.
    /// </summary>
    public static bool IsDestroy()
    {
        var state = State;
        return state.ApplicationIsQuitting || state.Destroyed;
    }

    /// <summary>Derived classes that extend it call this base.</summary>
    protected override void OnDestroy()
    {
        var state = State;
        if (Player.IsShuttingDown)
        {
            state.ApplicationIsQuitting = true;
        }

        if (ReferenceEquals(state.Instance, this))
        {
            state.Instance = null;
            state.Destroyed = true;
        }
    }

    protected override void OnApplicationQuit() => State.ApplicationIsQuitting = true;

    private static TypeState State
    {
        get
        {
            if (s_generation != SingletonStates.Generation || s_state is null)
            {
                s_state = SingletonStates.For(typeof(T));
                s_generation = SingletonStates.Generation;
            }

            return s_state;
        }
    }

    private static void FindOrCreate(TypeState state)
    {
        var found = GameObject.FindObjectsOfType<T>();
        if (found.Length > 1)
        {
            Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
        }

        if (found.Length > 0)
        {
            state.Instance = found[0];
            state.Destroyed = false;
            if (found.Length == 1)
            {
                Log.Info("[Singleton] Using instance already created: " + found[0].GameObject.Name);
            }

            return;
        }

        var owner = new GameObject("(singleton) " + typeof(T).FullName);
        var created = owner.AddComponent<T>();
        state.Instance = created;
        state.Destroyed = false;
        DontDestroyOnLoad(owner);
        Log.Info("[Singleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '" + owner
            + "' was created to survive scene loads.");
    }
}

/// <summary>The state of one singleton type.</summary>
internal sealed class TypeState
{
    public readonly Lock Lock = new();
    public MonoBehaviour? Instance;
    public bool ApplicationIsQuitting;
    public bool Destroyed;
}

/// <summary>Every singleton type's state, in one table that a process reset forgets at once.</summary>
internal static class SingletonStates
{
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<Type, TypeState> s_states = [];

    public static int Generation { get; private set; }

    public static TypeState For(Type type)
    {
        lock (s_lock)
        {
            if (!s_states.TryGetValue(type, out var state))
            {
                state = new TypeState();
                s_states.Add(type, state);
            }

            return state;
        }
    }

    public static void Reset()
    {
        lock (s_lock)
        {
            s_states.Clear();
            Generation++;
        }
    }
}
