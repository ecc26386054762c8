namespace Sorvane.Core.Singletons;

/// <summary>The creation-order list of the plain singletons (a list of its own, apart from the scene singletons').</summary>
public abstract class PureSingleton : IMonoSingleton
{
    protected static readonly List<IMonoSingleton> _Instances = [];

    internal static IReadOnlyList<IMonoSingleton> Registered => _Instances;

    public abstract void Destroy();

    /// <summary>Destroys and disposes every plain singleton, the last created first.</summary>
    public static void DestroyAll()
    {
        for (var i = _Instances.Count - 1; i >= 0; i--)
        {
            if (i >= _Instances.Count)
            {
                continue;
            }

            _Instances[i].Destroy();
            if (i < _Instances.Count && _Instances[i] is PureSingleton pure)
            {
                pure.Dispose();
            }
        }
    }

    protected abstract void Dispose();
}

/// <summary>A plain object that exists once per process, created explicitly by <see cref="Create"/>.</summary>
public abstract class PureSingleton<T> : PureSingleton
    where T : PureSingleton<T>, new()
{
    private static T? instance;

    public static T? Instance => instance;

    public static bool SingletonInstantiated => instance is not null;

    public static void Create()
    {
        if (instance is not null)
        {
            return;
        }

        var created = new T();
        instance = created;
        _Instances.Add(created);
        created.OnInit();
    }

    public override void Destroy()
    {
    }

    protected override void Dispose()
    {
        if (instance is not null)
        {
            _Instances.Remove(instance);
        }

        instance = null;
    }

    protected virtual void OnInit()
    {
    }
}
