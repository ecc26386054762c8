using System.Numerics;
using Engine.Core;

namespace Sorvane.Core.Collections.Pooling;

public interface IPool<T>
{
    T Pull();

    void Push(T t);
}

/// <summary>A pooled component that can be sent back to the pool it came from.</summary>
public interface IPoolable<T>
{
    void InitForReturn(Action<T> returnAction);

    void ReturnToPool();
}

/// <summary>
/// Clones of a template scene object on a stack, so the most recently used (warm) object comes out first. No
/// capacity limit, no tracking of objects that are out, no check for an object pushed twice.
/// </summary>
public class GameObjectPool : IPool<GameObject>
{
    public bool activatedOnPull = true;

    private readonly Action<GameObject>? pullCallback;
    private readonly Action<GameObject>? pushCallback;
    private readonly Stack<GameObject> pooledObjects = new();
    private readonly GameObject prototype;

    public GameObjectPool(GameObject prototype, int numberToSpawn)
        : this(prototype, null, null, numberToSpawn)
    {
    }

    public GameObjectPool(GameObject prototype, Action<GameObject>? pullCallback, Action<GameObject>? pushCallback, int numberToSpawn)
    {
        this.prototype = prototype ?? throw new ArgumentNullException(nameof(prototype));
        this.pullCallback = pullCallback;
        this.pushCallback = pushCallback;
        Spawn(numberToSpawn);
    }

    public int pooledCount => pooledObjects.Count;

    public virtual GameObject Pull()
    {
        var go = pooledObjects.Count <= 0 ? EngineObject.Instantiate(prototype) : pooledObjects.Pop();
        if (activatedOnPull)
        {
            go.SetActive(true);
        }

        pullCallback?.Invoke(go);
        return go;
    }

    public GameObject Pull(Vector3 position)
    {
        var go = Pull();
        go.Transform.Position = position;
        return go;
    }

    public GameObject Pull(Vector3 position, Quaternion rotation)
    {
        var go = Pull();
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public virtual void Push(GameObject t)
    {
        pooledObjects.Push(t);
        pushCallback?.Invoke(t);

        // An object pushed while already inactive is left alone, so its disable callback does not run again.
        if (t.ActiveSelf)
        {
            t.SetActive(false);
        }
    }

    /// <summary>Destroys every waiting object; objects that are out are not touched.</summary>
    public void CleanUp()
    {
        foreach (var go in pooledObjects)
        {
            EngineObject.Destroy(go);
        }

        pooledObjects.Clear();
    }

    private void Spawn(int number)
    {
        for (var i = 0; i < number; i++)
        {
            Push(EngineObject.Instantiate(prototype));
        }
    }
}

/// <summary>Like <see cref="GameObjectPool"/>, for clones that carry a pooled component which can return itself.</summary>
public class MonoBehaviourPool<T> : IPool<T>
    where T : Component, IPoolable<T>
{
    private readonly Action<T>? pullCallback;
    private readonly Action<T>? pushCallback;
    private readonly Stack<T> pooledObjects = new();
    private readonly GameObject prototype;

    public MonoBehaviourPool(GameObject prototype, int numberToSpawn)
        : this(prototype, null, null, numberToSpawn)
    {
    }

    public MonoBehaviourPool(GameObject prototype, Action<T>? pullCallback, Action<T>? pushCallback, int numberToSpawn)
    {
        this.prototype = prototype ?? throw new ArgumentNullException(nameof(prototype));
        this.pullCallback = pullCallback;
        this.pushCallback = pushCallback;
        Spawn(numberToSpawn);
    }

    public int pooledCount => pooledObjects.Count;

    public virtual T Pull()
    {
        var t = pooledObjects.Count <= 0 ? Clone() : pooledObjects.Pop();
        t.GameObject.SetActive(true);
        t.InitForReturn(Push);
        pullCallback?.Invoke(t);
        return t;
    }

    public T Pull(Vector3 position)
    {
        var t = Pull();
        t.Transform.Position = position;
        return t;
    }

    public T Pull(Vector3 position, Quaternion rotation)
    {
        var t = Pull();
        t.Transform.SetPositionAndRotation(position, rotation);
        return t;
    }

    public GameObject PullGameObject() => Pull().GameObject;

    public GameObject PullGameObject(Vector3 position) => Pull(position).GameObject;

    public GameObject PullGameObject(Vector3 position, Quaternion rotation) => Pull(position, rotation).GameObject;

    public virtual void Push(T t)
    {
        // A self-returning object that is pushed while active comes back through its disable callback during the
        // deactivation below; it is already on the stack, so that second push is ignored.
        if (pooledObjects.Count > 0 && ReferenceEquals(pooledObjects.Peek(), t))
        {
            return;
        }

        pooledObjects.Push(t);
        pushCallback?.Invoke(t);
        if (t.GameObject.ActiveSelf)
        {
            t.GameObject.SetActive(false);
        }
    }

    /// <summary>Destroys the scene object of every waiting component.</summary>
    public void CleanUp()
    {
        foreach (var t in pooledObjects)
        {
            EngineObject.Destroy(t.GameObject);
        }

        pooledObjects.Clear();
    }

    /// <summary>Forgets the waiting objects without destroying them.</summary>
    public void Clear() => pooledObjects.Clear();

    private T Clone()
    {
        var go = EngineObject.Instantiate(prototype);
        return go.GetComponent<T>() ?? throw new InvalidOperationException(
            $"The template '{prototype.Name}' has no {typeof(T).Name} component on its root object.");
    }

    private void Spawn(int number)
    {
        for (var i = 0; i < number; i++)
        {
            Push(Clone());
        }
    }
}

/// <summary>A pooled object that goes back to its pool as soon as it is deactivated.</summary>
public class AutoPooledGameObject : MonoBehaviour, IPoolable<AutoPooledGameObject>
{
    private Action<AutoPooledGameObject>? returnToPool;

    public virtual void InitForReturn(Action<AutoPooledGameObject> returnAction) => returnToPool = returnAction;

    public virtual void ReturnToPool() => returnToPool?.Invoke(this);

    protected override void OnDisable() => returnToPool?.Invoke(this);
}
