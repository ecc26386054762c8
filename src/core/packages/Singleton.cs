/*
 * Gives a component class one live instance per closed generic type, held in a static field. A
 * read of the instance returns the live object without locking; otherwise, under the lock, it
 * searches the scenes, then tries the template, then builds a plain object. An object that wakes
 * by itself claims the same field in its wake-up, and a later copy destroys itself there.
 * Initialization runs once per object, before the subclass's wake-up hook, and destruction of the
 * registered object empties the field so that a later read can search or create again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine.Core;
using Engine.Resources;
using Engine.Templates;

namespace Windrow.Package;

/// <summary>
/// A lock-guarded scene singleton: found in the loaded scenes or created (from its built-in template when its class
/// names one) under one common root that survives scene changes. A slow first creation is logged.
/// </summary>
public abstract class Singleton<T> : MonoBehaviour
    where T : Component
{
    private const string s_singletonUseKey = "Singleton Use";
    private const double SlowInitSeconds = 0.10000000149011612;

    /// <summary>
    /// Re-entrant, which the code relies on: the getter holds it while InitializeInstance takes it
    /// again, and so does a wake-up triggered by creation.
    /// </summary>
    private static readonly Lock s_lock = new();
    /// <summary>
    /// Cached separately for each T, yet found by name in UseRoot, so different singleton classes
    /// end up under the same object.
    /// </summary>
    private static GameObject? s_useRootGameObject;
    private static T? s_instance;

    private bool initialized;

    public static T? Instance
    {
        get
        {
            var current = s_instance;
            if (EngineObject.IsAlive(current))
            {
                return current;
            }

            lock (s_lock)
            {
                return InitializeInstance();
            }
        }

        private set
        {
            lock (s_lock)
            {
                s_instance = value;
            }
        }
    }

    public static bool HasInstance => EngineObject.IsAlive(s_instance);

    public bool Initialized => initialized;

    public static T? InitializeInstance()
    {
        lock (s_lock)
        {
            // Tested again under the lock, because another thread may have created the instance
            // while this one waited.
            if (EngineObject.IsAlive(s_instance))
            {
                return s_instance;
            }

            s_instance = GameObject.FindObjectOfType<T>();
            if (EngineObject.IsAlive(s_instance))
            {
                return s_instance;
            }

            // Starts after the scene search, so the measured time covers only template loading,
            // creation and initialization.
            var watch = Stopwatch.StartNew();
            var name = "(singleton) " + typeof(T).Name;
            var attribute = typeof(T).GetCustomAttribute<SingletonInitAttribute>();
            // A missing attribute or an empty path gives no template, which leads to the plain
            // object below.
            var template = attribute is { Path.Length: > 0 } ? LoadTemplate(attribute.Path) : null;
            if (template is not null && CreateFromTemplate(template, name))
            {
                // Made from the template.
            }
            else
            {
                var go = new GameObject(name);
                go.Transform.SetParent(UseRoot().Transform, worldPositionStays: false);
                s_instance = go.AddComponent<T>();
            }

            // Does nothing when the wake-up has already initialized the object; the flag makes the
            // second call harmless.
            if (s_instance is Singleton<T> singleton)
            {
                singleton.Initialize();
            }

            if (watch.Elapsed.TotalSeconds > SlowInitSeconds)
            {
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "{0} init spent too much time={1}", name, watch.Elapsed.TotalSeconds));
            }

            return s_instance;
        }
    }

    /// <summary>Names the object after its class and hangs it under the common root (once).</summary>
    public void Initialize()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        GameObject.Name = "(singleton) " + typeof(T).Name;
        var root = UseRoot().Transform;
        // Keeps the world position, so an object placed in a scene does not move when it changes
        // parent.
        if (Transform.Parent != root)
        {
            Transform.SetParent(root, worldPositionStays: true);
        }
    }

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnSingletonDestroy()
    {
    }

    protected sealed override void Awake()
    {
        lock (s_lock)
        {
            if (EngineObject.IsAlive(s_instance) && !ReferenceEquals(s_instance, this))
            {
                // The ordinary, end-of-frame destruction: the copy finishes this frame untouched.
                Destroy(GameObject);
                return;
            }

            // The constraint only demands a Component, so a subclass that passes a type it does
            // not derive from fails here. The field is set before OnAwake, which can therefore
            // already read Instance.
            s_instance = this as T ?? throw new InvalidOperationException($"{GetType().Name} is not a {typeof(T).Name}.");
            Initialize();
            OnAwake();
        }
    }

    protected override void OnDestroy()
    {
        lock (s_lock)
        {
            // A discarded copy fails this test, so its destruction neither runs the release hook
            // nor clears the registered instance.
            if (ReferenceEquals(s_instance, this))
            {
                OnSingletonDestroy();
                s_instance = null;
            }
        }
    }

    // A path the built-in resources refuse as a name is a template that does not load: the class makes the object.
    private static ObjectTemplate? LoadTemplate(string path)
    {
        try
        {
            return BuiltInResources.Load<ObjectTemplate>(path);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static bool CreateFromTemplate(ObjectTemplate template, string name)
    {
        var go = EngineObject.Instantiate(template, UseRoot().Transform);
        var component = go.GetComponent<T>();
        if (component is null)
        {
            // Removed at once, so no half-usable object stays under the root when the caller falls
            // back to a plain one.
            EngineObject.DestroyImmediate(go);
            return false;
        }

        s_instance = component;
        go.Name = name;
        return true;
    }

    private static GameObject UseRoot()
    {
        if (!EngineObject.IsAlive(s_useRootGameObject))
        {
            s_useRootGameObject = GameObject.Find(s_singletonUseKey);
            if (!EngineObject.IsAlive(s_useRootGameObject))
            {
                s_useRootGameObject = new GameObject(s_singletonUseKey);
                DontDestroyOnLoad(s_useRootGameObject);
            }
        }

        return s_useRootGameObject;
    }
}
