using System.Numerics;
using System.Runtime.ExceptionServices;
using Delivery.Locations;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Tasks;

namespace Sorvane.Boot.Content;

/// <summary>
/// The fixed ways the system and the game's modules use content: test a key, make a scene object whose content goes
/// with it, load an asset into a tracked list, check a key, and release the tracked loads in bulk. Main thread.
/// </summary>
public static class AddressablesUtils
{
    public static readonly OperationHandle DummyOperationHandle = default;

    // Each entry remembers the type it was loaded for, so a purge by type finds its own.
    private static List<(OperationHandle Handle, Type Type)>? _LoadedHandles;

    private static readonly Action<OperationHandle<GameObject>> s_onInstantiated = OnInstantiated;

    /// <summary>How many loads the tracked list holds; none before the first load and after a purge.</summary>
    public static int TrackedCount => _LoadedHandles?.Count ?? -1;

    public static bool AddressableResourceExists(string key, Type type)
    {
        foreach (var locator in ContentDelivery.Current.ResourceLocators)
        {
            if (locator.Locate(key, type, out _))
            {
                return true;
            }
        }

        return false;
    }

    public static GameTask<GameObject?> InstantiateAsync(ResourceLocation location, Transform? parent = null) =>
        Await(ContentDelivery.Current.InstantiateAsync(location, parent));

    public static GameTask<GameObject?> InstantiateAsync(string addr, Transform? parent = null) =>
        Await(ContentDelivery.Current.InstantiateAsync(addr, parent));

    public static GameTask<GameObject?> InstantiateAsync(string addr, Vector3 pos, Quaternion rot, Transform? parent = null) =>
        Await(ContentDelivery.Current.InstantiateAsync(addr, pos, rot, parent));

    public static OperationHandle<GameObject> HandleInstantiateAsync(string addr, Transform? parent = null)
    {
        var handle = ContentDelivery.Current.InstantiateAsync(addr, parent);
        SetupInstantiateAsyncHanlde(handle);
        return handle;
    }

    public static OperationHandle<GameObject> HandleInstantiateAsync(string addr, Vector3 pos, Quaternion rot, Transform? parent = null)
    {
        var handle = ContentDelivery.Current.InstantiateAsync(addr, pos, rot, parent);
        SetupInstantiateAsyncHanlde(handle);
        return handle;
    }

    public static GameTask<T> LoadAssetAsync<T>(string key)
    {
        _LoadedHandles ??= [];
        var completion = new GameTaskCompletionSource<T>();
        var handle = ContentDelivery.Current.LoadAssetAsync<T>(key);
        handle.Completed += h =>
        {
            var failed = h.Status == OperationStatus.Failed;
            var exception = h.OperationException;
            if (exception is not null)
            {
                Log.Exception(exception);
            }
            else
            {
                (_LoadedHandles ??= []).Add((h, typeof(T)));
            }

            var result = failed ? default! : h.Result;
            if (failed)
            {
                h.Release();
                completion.TrySetException(exception ?? new InvalidOperationException($"Loading '{key}' failed."));
            }
            else
            {
                completion.TrySetResult(result);
            }
        };
        return completion.Task;
    }

    public static async GameTask<bool> ValidateResourceKey(string key)
    {
        var handle = ContentDelivery.Current.LoadResourceLocationsAsync(key);
        IList<ResourceLocation>? locations;
        try
        {
            locations = await handle;
        }
        finally
        {
            handle.Release();
        }

        return locations is { Count: > 0 };
    }

    public static async GameTask PurgeLoadedAssets(bool resource, int delayms = 1000)
    {
        if (_LoadedHandles is { } list)
        {
            foreach (var (handle, _) in list)
            {
                Release(handle);
            }

            list.Clear();
            _LoadedHandles = null;
        }

        if (resource)
        {
            await GameTask.Delay(delayms, DelayType.GameTime, FrameStage.Update);

            // Loaded content is counted per handle in the asset layer: what nothing holds was unloaded on its last
            // release, so nothing is left for a sweep to find.
        }
    }

    public static void PurgeLoadedAssets<T>()
    {
        if (_LoadedHandles is not { } list)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Type == typeof(T))
            {
                Release(list[i].Handle);
                list.RemoveAt(i);
            }
        }
    }

    internal static void Reset() => _LoadedHandles = null;

    private static async GameTask<GameObject?> Await(OperationHandle<GameObject> handle)
    {
        // Read ahead of the shared completion callback, which releases a failed handle: the caller gets the
        // operation's own failure, not that of a released handle.
        var done = false;
        Exception? failure = null;
        GameObject? made = null;
        handle.Completed += h =>
        {
            done = true;
            if (h.Status == OperationStatus.Failed)
            {
                failure = h.OperationException ?? new InvalidOperationException("The content instance could not be made.");
            }
            else
            {
                made = h.Result;
            }
        };

        if (!SetupInstantiateAsyncHanlde(handle))
        {
            return null;
        }

        while (!done)
        {
            await GameTask.Yield(FrameStage.Update);
        }

        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }

        return made;
    }

    private static bool SetupInstantiateAsyncHanlde(OperationHandle<GameObject> handle)
    {
        if (handle.IsDone && handle.OperationException is { } early)
        {
            Log.Exception(early);
            handle.Release();
            return false;
        }

        handle.Completed += s_onInstantiated;
        return true;
    }

    private static void OnInstantiated(OperationHandle<GameObject> handle)
    {
        if (handle.OperationException is { } e)
        {
            Log.Exception(e);
        }
        else if (handle.Result is { } go && EngineObject.IsAlive(go))
        {
            go.AddComponent<AddressablesSelfCleanup>();
        }

        if (handle.Status == OperationStatus.Failed)
        {
            handle.Release();
        }
    }

    // A purge must tolerate a handle a failed load already released.
    private static void Release(OperationHandle handle)
    {
        if (handle.IsValid())
        {
            handle.Release();
        }
    }

    /// <summary>Releases the content behind its scene object when the object is destroyed.</summary>
    public sealed class AddressablesSelfCleanup : MonoBehaviour
    {
        protected override void OnDestroy()
        {
            if (ContentDelivery.IsStarted)
            {
                ContentDelivery.Current.ReleaseInstance(GameObject);
            }
        }
    }
}
