using Delivery.Operations;
using Delivery.Runtime;
using Engine.Core;
using Engine.Logging;
using Engine.Templates;
using Sorvane.Core.Collections;
using Sorvane.Core.Singletons;
using EngineTime = Engine.Loop.Time;

namespace Sorvane.UI.Pool;

/// <summary>
/// Hands out scene objects made from content templates by object name. Requests are served from the frame loop, at
/// most one a frame and at most <see cref="FrameInstantiateCount"/> fresh copies a frame; objects handed back are
/// reused, in the order they came back, before anything new is made. Derived pools give each name its address.
/// Main thread only.
/// </summary>
/// <typeparam name="T">The component the handed-out objects carry.</typeparam>
/// <typeparam name="S">The concrete pool, the singleton's type.</typeparam>
public abstract class TAddressablePool<T, S> : MonoSingleton<S>
    where T : PoolObject
    where S : TAddressablePool<T, S>
{
    private readonly TObjectPool<Operation> operationPool = new();
    private readonly Queue<Operation> operationQueue = new();
    private readonly Dictionary<string, ObjectData> objectDataDic = new(StringComparer.Ordinal);
    private int instantiateCount;
    private int lastFrameCount = -1;

    /// <summary>The most fresh copies made in one frame.</summary>
    public int FrameInstantiateCount { get; private set; } = 5;

    internal int QueuedCount => operationQueue.Count;

    /// <summary>Asks for one object of <paramref name="objectName"/>; a later frame hands it to <paramref name="completedCallback"/>.</summary>
    public void InstantiateAsync(string objectName, Action<T>? completedCallback)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        var operation = operationPool.Query();
        operation.fishName = objectName;
        operation.completedCallback = completedCallback;
        operationQueue.Enqueue(operation);

        // Queued first, so a load that fails at once also ends this request.
        if (!objectDataDic.ContainsKey(objectName))
        {
            var data = new ObjectData { objectName = objectName };
            objectDataDic[objectName] = data;
            LoadTemplate(data);
        }
    }

    /// <summary>Hands an object back: it waits, as it is, at the end of its name's reuse queue.</summary>
    public void ReleaseObject(PoolObject objectCom)
    {
        ArgumentNullException.ThrowIfNull(objectCom);
        if (objectCom is T && objectDataDic.TryGetValue(objectCom.Name, out var data))
        {
            data.pool.Enqueue(objectCom);
            return;
        }

        // Not one of ours: it could never be asked for again, so it goes instead of waiting for ever.
        Log.Warning($"{typeof(S).Name}: '{objectCom.Name}' handed back is not a {typeof(T).Name} of a name this pool loads; it was destroyed.");
        if (EngineObject.IsAlive(objectCom.GameObject))
        {
            EngineObject.Destroy(objectCom.GameObject);
        }
    }

    /// <summary>The content address of the named object's template.</summary>
    protected virtual string GetFullAddressablePath(string objectName) => string.Empty;

    protected override void Update()
    {
        if (operationQueue.Count == 0)
        {
            return;
        }

        var frame = EngineTime.FrameCount;
        if (frame != lastFrameCount)
        {
            instantiateCount = 0;
            lastFrameCount = frame;
        }

        var operation = operationQueue.Peek();
        if (!objectDataDic.TryGetValue(operation.fishName, out var data))
        {
            // Its name's template failed and was forgotten after this request was queued.
            Recycle(operationQueue.Dequeue());
            return;
        }

        if (data.prefab is null)
        {
            operationQueue.Enqueue(operationQueue.Dequeue());
            return;
        }

        var reused = TakeReusable(data);
        if (reused is null && instantiateCount >= FrameInstantiateCount)
        {
            return;
        }

        // Off the queue before the callback runs, so a callback that throws is not served again.
        operationQueue.Dequeue();
        var callback = operation.completedCallback;
        Recycle(operation);
        var served = reused ?? MakeCopy(data);
        if (served is not null)
        {
            callback?.Invoke(served);
        }
    }

    protected override void OnRelease()
    {
        foreach (var data in objectDataDic.Values)
        {
            while (data.pool.TryDequeue(out var waiting))
            {
                if (EngineObject.IsAlive(waiting))
                {
                    EngineObject.Destroy(waiting.GameObject);
                }
            }

            if (data.handle.IsValid())
            {
                data.handle.Release();
            }
        }

        objectDataDic.Clear();
        operationQueue.Clear();
        operationPool.Purge();
        base.OnRelease();
    }

    private void LoadTemplate(ObjectData data)
    {
        var address = GetFullAddressablePath(data.objectName);
        OperationHandle<ObjectTemplate> handle;
        try
        {
            handle = ContentDelivery.Current.LoadAssetAsync<ObjectTemplate>(address);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Forget(data, address, e.Message);
            return;
        }

        data.handle = handle;
        handle.Completed += h => OnTemplateLoaded(data, address, h);
    }

    private void OnTemplateLoaded(ObjectData data, string address, OperationHandle<ObjectTemplate> handle)
    {
        if (IsDestroy || !objectDataDic.TryGetValue(data.objectName, out var current) || !ReferenceEquals(current, data))
        {
            if (handle.IsValid())
            {
                handle.Release();
            }

            return;
        }

        if (handle.Status == OperationStatus.Succeeded && handle.Result is { } template)
        {
            data.prefab = template;
            return;
        }

        var reason = handle.OperationException?.Message ?? "no template";
        if (handle.OperationException is { } e)
        {
            Log.Exception(e);
        }

        handle.Release();
        data.handle = default;
        Forget(data, address, reason);
    }

    // A template that cannot load ends its name's requests; the next request for the name tries the load again.
    private void Forget(ObjectData data, string address, string reason)
    {
        objectDataDic.Remove(data.objectName);
        var dropped = 0;
        for (var i = operationQueue.Count; i > 0; i--)
        {
            var operation = operationQueue.Dequeue();
            if (operation.fishName == data.objectName)
            {
                Recycle(operation);
                dropped++;
            }
            else
            {
                operationQueue.Enqueue(operation);
            }
        }

        Log.Error($"{typeof(S).Name}: the template of '{data.objectName}' at '{address}' could not be loaded ({reason}); "
            + $"{dropped} request(s) for it were dropped.");
    }

    private static T? TakeReusable(ObjectData data)
    {
        while (data.pool.TryDequeue(out var waiting))
        {
            // An object destroyed while it waited (its scene went) is not handed out.
            if (EngineObject.IsAlive(waiting))
            {
                return (T)waiting;
            }
        }

        return null;
    }

    private T? MakeCopy(ObjectData data)
    {
        instantiateCount++;
        var copy = EngineObject.Instantiate(data.prefab!);
        T component;
        try
        {
            component = copy.AddComponent<T>();
        }
        catch (Exception e)
        {
            // The request is dropped rather than retried, so it cannot make copies without end.
            EngineObject.DestroyImmediate(copy);
            Log.Error($"{typeof(S).Name}: a {typeof(T).Name} could not be added to a copy of '{data.objectName}': {e.Message}");
            return null;
        }

        component.Init(data.objectName);
        return component;
    }

    private void Recycle(Operation operation)
    {
        operation.fishName = string.Empty;
        operation.completedCallback = null;
        operationPool.Recycle(operation);
    }

    /// <summary>Per object name: its template and the objects waiting for reuse.</summary>
    public sealed class ObjectData
    {
        public string objectName = string.Empty;

        public ObjectTemplate? prefab;

        public Queue<PoolObject> pool = new();

        internal OperationHandle<ObjectTemplate> handle;
    }

    /// <summary>A request waiting to be served (pooled).</summary>
    public sealed class Operation
    {
        public string fishName = string.Empty;

        public Action<T>? completedCallback;
    }
}

/// <summary>The pool of content objects whose handed-out objects carry a plain <see cref="PoolObject"/>.</summary>
public abstract class TAddressablePool<S> : TAddressablePool<PoolObject, S>
    where S : TAddressablePool<S>
{
}
