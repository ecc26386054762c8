using System.Collections.Concurrent;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Core;
using Engine.Logging;
using Engine.Tasks;
using Sorvane.Boot.Config;
using Sorvane.Boot.Content;
using Sorvane.Core.Events;
using Sorvane.Core.Scheduling;
using Sorvane.Core.Singletons;
using Toolkit;
using static Sorvane.UI.Textures.GLoaderExtHelper;
using Texture = Engine.Assets.Texture;

namespace Sorvane.UI.Textures;

/// <summary>
/// Puts content textures, loaded by address through the asset layer, into loaders: one load per address however many
/// loaders wait for it, and failed loads retried a few times per address and loader. A freshly loaded texture reaches
/// its loader only while the game runs; before that it waits in the cache for its retry. Main thread only.
/// </summary>
public sealed class GAddressablesNTextureManager : MonoSingleton<GAddressablesNTextureManager>
{
    /// <summary>Retries of one address in one loader before it is given up.</summary>
    public const int MaxRetryCount = 3;

    /// <summary>Seconds between two retries; each tick works off one waiting load.</summary>
    public const float RetryIntervalSeconds = 0.3f;

    private Dictionary<string, OperationHandle<Texture>>? runningHandles = new(StringComparer.Ordinal);
    private CancellationTokenSource? releaseCanceler;
    private readonly ConcurrentQueue<RetryLoadTextureProc> retryQueue = new();
    private readonly ConcurrentDictionary<int, int> dicRetryCount = new();
    private Routine? retryCoroutine;

    private readonly Action<int> _retryTick;

    public GAddressablesNTextureManager() => _retryTick = RetryTick;

    internal int RunningLoadCount => runningHandles?.Count ?? 0;

    internal int RetryQueueCount => retryQueue.Count;

    internal bool RetryRunning => retryCoroutine is not null;

    /// <summary>Puts the content texture at <paramref name="urlkey"/> into <paramref name="target"/>.</summary>
    /// <param name="clearUrl">What the loader's URL becomes while it waits (and when the address has no texture).</param>
    public void LoadTextureTo(string urlkey, GLoader? target, string clearUrl = "")
    {
        if (target is null || target.isDisposed || string.IsNullOrEmpty(urlkey))
        {
            return;
        }

        if (LoadProcessManager.Inst.GetUrlWithLoadingProcess(target) == urlkey)
        {
            return;
        }

        if (!AddressablesUtils.AddressableResourceExists(urlkey, typeof(Texture)))
        {
            if (!string.IsNullOrEmpty(clearUrl))
            {
                TryRelease(target, true, clearUrl);
            }

            return;
        }

        if (TryGetTexture(urlkey, out var cached))
        {
            TryRelease(target, true, string.Empty);
            Deliver(target, urlkey, cached!, target.OnExternalLoadSuccess);
            return;
        }

        TryRelease(target, true, clearUrl);
        var process = LoadProcessManager.Inst.GetProcess(target, urlkey);
        process.onSuccess = target.OnExternalLoadSuccess;
        process.onFail = target.OnExternalLoadFailed;
        StartNextFrame(process, target, urlkey, releaseCanceler?.Token ?? new CancellationToken(true)).Forget();
    }

    public void TryFreeTextureFrom(GLoader? target, bool clear = true, string clearUrl = "") => TryRelease(target, clear, clearUrl);

    protected override void OnInit()
    {
        releaseCanceler?.Dispose();
        releaseCanceler = new CancellationTokenSource();
        runningHandles ??= new Dictionary<string, OperationHandle<Texture>>(StringComparer.Ordinal);
        ClearRetryState();
    }

    protected override void OnRelease()
    {
        releaseCanceler?.Cancel();
        releaseCanceler?.Dispose();
        releaseCanceler = null;
        ClearRetryState();
        if (runningHandles is { } handles)
        {
            foreach (var handle in handles.Values)
            {
                if (handle.IsValid() && handle.IsDone)
                {
                    handle.Release();
                }
            }

            handles.Clear();
            runningHandles = null;
        }
    }

    private async GameTask StartNextFrame(LoadProcess process, GLoader target, string url, CancellationToken released)
    {
        await GameTask.NextFrame();
        if (!target.isDisposed && !process.IsInvalid && ReferenceEquals(process.target, target) && process.urlkey == url
            && !released.IsCancellationRequested)
        {
            Fetch(process, url, released).Forget();
            return;
        }

        // No fetch took the record: this step was its only holder.
        LoadProcessManager.Inst.RecycleProcess(process);
    }

    private async GameTask Fetch(LoadProcess process, string url, CancellationToken released)
    {
        if (TryGetTexture(url, out var cached))
        {
            process.SetResult(cached);
            LoadProcessManager.Inst.RecycleProcess(process);
            return;
        }

        IssueLoadingTask.Fire(e =>
        {
            e.taskSource = this;
            e.completed = false;
        });

        var handles = runningHandles!;
        if (!handles.TryGetValue(url, out var handle))
        {
            handle = ContentDelivery.Current.LoadAssetAsync<Texture>(url);
            handles[url] = handle;
            var loaded = handle;
            handle.Completed += h => OnLoadCompleted(url, loaded, released);
        }

        if (!handle.IsValid())
        {
            handles.Remove(url);
            if (!process.IsInvalid && process.urlkey == url)
            {
                Fetch(process, url, released).Forget();
                return;
            }
        }
        else
        {
            // The load is over once its completion has taken it off the map (and cached what it loaded).
            while (!released.IsCancellationRequested && handles.TryGetValue(url, out var running) && running.Equals(handle))
            {
                await GameTask.Yield();
            }
        }

        if (released.IsCancellationRequested)
        {
            // The manager is gone: nothing of its state is touched, and no loader is served by it.
            LoadProcessManager.Inst.RecycleProcess(process);
            return;
        }

        if (!GlobalVariable.IsInGame || process.IsInvalid || process.urlkey != url)
        {
            QueueRetry(process, url);
        }
        else if (TryGetTexture(url, out var texture))
        {
            process.SetResult(texture);
            LoadProcessManager.Inst.RecycleProcess(process);
        }
        else
        {
            process.onFail?.Invoke();
            QueueRetry(process, url);
        }
    }

    private void OnLoadCompleted(string url, OperationHandle<Texture> handle, CancellationToken released)
    {
        var failed = handle.Status != OperationStatus.Succeeded || handle.Result is null;
        if (failed)
        {
            Log.Error($"Content texture '{url}' could not be loaded: {handle.OperationException?.Message ?? "no texture"}");
            if (handle.OperationException is { } e)
            {
                Log.Exception(e);
            }
        }

        if (released.IsCancellationRequested)
        {
            // Nothing will cache or show it: the load goes back to the asset layer at once.
            if (handle.IsValid())
            {
                handle.Release();
            }

            return;
        }

        if (failed)
        {
            handle.Release();
        }
        else
        {
            var texture = handle.Result!;
            ContentTextureHandles.Add(texture, handle);
            CreateNTexture(url, texture, DestroyMethod.Custom);
        }

        var handles = runningHandles!;
        if (handles.TryGetValue(url, out var running) && running.Equals(handle))
        {
            handles.Remove(url);
        }

        if (handles.Count == 0)
        {
            IssueLoadingTask.Fire(e =>
            {
                e.taskSource = this;
                e.completed = true;
            });
        }
    }

    private void QueueRetry(LoadProcess process, string url)
    {
        // The interval's first call comes at once, before the entry is queued, and does nothing.
        retryCoroutine ??= Coroutiner.Instance?.StartInterval(RetryIntervalSeconds, _retryTick);
        var target = !process.IsInvalid && process.urlkey == url ? process.target : null;
        retryQueue.Enqueue(new RetryLoadTextureProc(target, url));
        LoadProcessManager.Inst.RecycleProcess(process);
    }

    private void RetryTick(int count)
    {
        if (count == 0 || !GlobalVariable.IsInGame)
        {
            return;
        }

        if (!retryQueue.TryDequeue(out var entry))
        {
            StopRetry();
            return;
        }

        var key = entry.GetHashCode();
        var tries = dicRetryCount.GetValueOrDefault(key) + 1;
        if (tries > MaxRetryCount)
        {
            dicRetryCount.TryRemove(key, out _);
            return;
        }

        dicRetryCount[key] = tries;
        LoadTextureTo(entry.url, entry.target, string.Empty);
    }

    private void ClearRetryState()
    {
        retryQueue.Clear();
        dicRetryCount.Clear();
        StopRetry();
    }

    private void StopRetry()
    {
        if (retryCoroutine is { } routine && Coroutiner.SingletonInstantiated)
        {
            Coroutiner.Instance!.StopRoutine(routine);
        }

        retryCoroutine = null;
    }

    /// <summary>A load waiting for its retry: the loader (none when its request was voided) and the address.</summary>
    public sealed class RetryLoadTextureProc(GLoader? target, string url)
    {
        public readonly GLoader? target = target;

        public readonly string url = url;

        /// <summary>The key of the retry count: equal for the same address and loader within one run.</summary>
        public override int GetHashCode() => HashCode.Combine(url, target?.displayObject?.id ?? 0);

        public override bool Equals(object? obj) =>
            obj is RetryLoadTextureProc other && other.url == url && ReferenceEquals(other.target, target);
    }
}
