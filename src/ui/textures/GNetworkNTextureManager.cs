using Engine.Core;
using Engine.Logging;
using Engine.Tasks;
using Sorvane.Core.Events;
using Sorvane.Core.Singletons;
using Toolkit;
using static Sorvane.UI.Textures.GLoaderExtHelper;
using Texture = Engine.Assets.Texture;

namespace Sorvane.UI.Textures;

/// <summary>
/// Puts pictures downloaded from the web (or fetched by a request the caller supplies) into loaders: one download per
/// URL, later requests for the same URL wait for it and take the picture from the cache. A failed, slow or oversized
/// download fails its loaders and leaves nothing behind. Main thread only.
/// </summary>
public sealed class GNetworkNTextureManager : MonoSingleton<GNetworkNTextureManager>
{
    // The URLs whose download runs, each with the serial of the download that marked it, so a request that ends
    // without its result entry unmarks its own URL and never a later download's.
    private readonly Dictionary<string, int> runningTasks = new(StringComparer.Ordinal);
    private CancellationTokenSource? destroyCancel;
    private WebPictureClient? _client;
    private WebPictureLimits _limits = new();
    private int _serial;
    private bool _released;

    public CancellationToken DestroyCancelToken => destroyCancel?.Token ?? CancellationToken.None;

    /// <summary>Bounds of the built-in request's downloads, read when each download starts.</summary>
    public WebPictureLimits Limits
    {
        get => _limits;
        set => _limits = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal int RunningCount => runningTasks.Count;

    /// <summary>
    /// Puts the picture at <paramref name="url"/> into <paramref name="target"/>. <paramref name="reqfunc"/>, when
    /// given, fetches it instead of the built-in request (URL, <paramref name="customData"/>, cancellation) and must
    /// hand its picture, or none for a failure, to <see cref="CreateResultNTexture"/> before its awaitable completes.
    /// </summary>
    public void DownloadLoadTextureFor(string url, GLoader target, Action? failcb = null,
        Func<string, object?, CancellationToken, GameTask>? reqfunc = null, string clearUrl = "", object? customData = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.isDisposed || string.IsNullOrEmpty(url) || LoadProcessManager.Inst.GetUrlWithLoadingProcess(target) == url)
        {
            return;
        }

        if (TryGetTexture(url, out var cached))
        {
            TryRelease(target, true, string.Empty);
            Deliver(target, url, cached!, target.OnExternalLoadSuccess);
            return;
        }

        TryRelease(target, true, clearUrl);
        var process = LoadProcessManager.Inst.GetProcess(target, url);
        process.onSuccess = target.OnExternalLoadSuccess;
        process.onFail = failcb is null
            ? target.OnExternalLoadFailed
            : () =>
            {
                target.OnExternalLoadFailed();
                failcb();
            };
        StartNextFrame(process, target, url, reqfunc, customData).Forget();
    }

    /// <summary>The result entry of a download: caches its picture (none for a failure) and unmarks the URL.</summary>
    public void CreateResultNTexture(string key, Texture? texture)
    {
        if (_released)
        {
            // Nobody will show it: a picture that arrives after the manager is gone goes at once.
            DestroyUnowned(texture);
            return;
        }

        if (texture is null || string.IsNullOrEmpty(key))
        {
            if (!string.IsNullOrEmpty(key))
            {
                runningTasks.Remove(key);
            }

            DestroyUnowned(texture);
        }
        else
        {
            CreateNTexture(key, texture, DestroyMethod.Destroy);
            runningTasks.Remove(key);
        }

        if (runningTasks.Count == 0)
        {
            FireLoading(completed: true);
        }
    }

    protected override void OnInit()
    {
        destroyCancel?.Dispose();
        destroyCancel = new CancellationTokenSource();
        _released = false;
    }

    protected override void OnRelease()
    {
        _released = true;
        destroyCancel?.Cancel();
        destroyCancel?.Dispose();
        destroyCancel = null;
        _client?.Dispose();
        _client = null;
    }

    private async GameTask StartNextFrame(GLoaderExtHelper.LoadProcess process, GLoader target, string url,
        Func<string, object?, CancellationToken, GameTask>? reqfunc, object? customData)
    {
        var token = DestroyCancelToken;
        await GameTask.NextFrame();
        if (!target.isDisposed && !process.IsInvalid && ReferenceEquals(process.target, target) && process.urlkey == url
            && !token.IsCancellationRequested)
        {
            Download(process, url, reqfunc, customData, token).Forget();
            return;
        }

        LoadProcessManager.Inst.RecycleProcess(process);
    }

    private async GameTask Download(GLoaderExtHelper.LoadProcess process, string url,
        Func<string, object?, CancellationToken, GameTask>? reqfunc, object? customData, CancellationToken token)
    {
        if (TryGetTexture(url, out var cached))
        {
            process.SetResult(cached);
            LoadProcessManager.Inst.RecycleProcess(process);
            return;
        }

        FireLoading(completed: false);
        if (runningTasks.ContainsKey(url))
        {
            while (runningTasks.ContainsKey(url))
            {
                if (token.IsCancellationRequested)
                {
                    LoadProcessManager.Inst.RecycleProcess(process);
                    return;
                }

                await GameTask.Yield();
            }
        }
        else
        {
            await RunRequest(url, reqfunc, customData, token);
        }

        if (!token.IsCancellationRequested && !process.IsInvalid && process.urlkey == url)
        {
            if (TryGetTexture(url, out var texture))
            {
                process.SetResult(texture);
            }
            else
            {
                process.onFail?.Invoke();
            }
        }

        LoadProcessManager.Inst.RecycleProcess(process);
    }

    private async GameTask RunRequest(string url, Func<string, object?, CancellationToken, GameTask>? reqfunc, object? customData,
        CancellationToken token)
    {
        // Marked before the request starts, so a request that hands over its result at once still unmarks it.
        var serial = ++_serial;
        runningTasks[url] = serial;
        try
        {
            await (reqfunc is null ? BuiltInRequest(url, token) : reqfunc(url, customData, token));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log.Warning($"The request for picture '{url}' failed: {e.Message}");
            Log.Exception(e);
        }

        if (!_released && runningTasks.TryGetValue(url, out var marked) && marked == serial)
        {
            if (!token.IsCancellationRequested)
            {
                Log.Warning($"The request for picture '{url}' ended without handing over a result; its loaders fail.");
            }

            runningTasks.Remove(url);
            if (runningTasks.Count == 0)
            {
                FireLoading(completed: true);
            }
        }
    }

    private async GameTask BuiltInRequest(string url, CancellationToken token)
    {
        var client = _client ??= new WebPictureClient();
        var (texture, error) = await client.DownloadAsync(url, Limits, token);
        if (error is not null)
        {
            Log.Warning(error);
        }

        CreateResultNTexture(url, texture);
    }

    private void FireLoading(bool completed) =>
        IssueLoadingTask.Fire(e =>
        {
            e.taskSource = this;
            e.completed = completed;
        });

    private static void DestroyUnowned(Texture? texture)
    {
        if (EngineObject.IsAlive(texture))
        {
            EngineObject.DestroyImmediate(texture);
        }
    }
}
