using Engine.Logging;
using Toolkit;
using Texture = Engine.Assets.Texture;

namespace Sorvane.UI.Textures;

/// <summary>
/// The process-wide cache of external textures that loaders show (content textures by address, pictures from the
/// web by URL): one toolkit texture per key, handed to any number of loaders and counted. Main thread only.
/// </summary>
/// <remarks>
/// A texture's count is the toolkit's use count: drawn graphics add their own, and every loader the system hands
/// the texture to adds one more until that loader lets go of it (<see cref="TryRelease"/>). The loader's share is
/// kept per loader, so it is given back exactly once, from the texture the loader really shows.
/// </remarks>
public static class GLoaderExtHelper
{
    public const string _UrlKeyword_Assets = "Assets/";

    public delegate void LoadCompleteCallback(NTexture texture);

    public delegate void LoadErrorCallback();

    // The texture each loader was handed and counted for; the sweep forgets loaders that no longer show it.
    private static readonly Dictionary<GLoader, NTexture> s_held = [];

    internal static GExternalNTextureManager? ntexManager;

    /// <summary>Loaders that hold a counted texture now.</summary>
    internal static int HeldCount => s_held.Count;

    public static bool TryGetTexture(string inputurl, out NTexture? result)
    {
        if (ntexManager is null || string.IsNullOrEmpty(inputurl))
        {
            result = null;
            return false;
        }

        return ntexManager.externalNTextures.TryGetValue(inputurl, out result);
    }

    /// <summary>
    /// Lets a loader go of its external texture: voids its load in flight, gives back the count it holds, and with
    /// <paramref name="clear"/> sets its URL to <paramref name="clearUrl"/>.
    /// </summary>
    public static void TryRelease(GLoader? target, bool clear = true, string clearUrl = "")
    {
        if (target is null)
        {
            return;
        }

        LoadProcessManager.Inst.RecycleProcess(target);
        if (s_held.Remove(target, out var held))
        {
            held.ReleaseRef();
        }

        if (clear)
        {
            target.url = clearUrl;
        }
    }

    /// <summary>Caches <paramref name="result"/> under <paramref name="key"/> and returns the toolkit texture made for it.</summary>
    public static NTexture CreateNTexture(string key, Texture result, DestroyMethod destroyer = DestroyMethod.Custom)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(result);
        ntexManager ??= new GExternalNTextureManager();
        var texture = new NTexture(result) { destroyMethod = destroyer };
        if (ntexManager.externalNTextures.TryGetValue(key, out var old))
        {
            Log.Error("覆蓋快取值！" + key + " " + result.Name);
            if (!ReferenceEquals(old, texture))
            {
                ntexManager.Retire(old);
            }
        }

        ntexManager.externalNTextures[key] = texture;
        return texture;
    }

    public static void CleanUp()
    {
        LoadProcessManager.Inst.CleanUp();
        PurgeTextures();
    }

    /// <summary>Disposes every cached texture, shown or not, and the cache with them.</summary>
    public static void PurgeTextures()
    {
        ntexManager?.Dispose();
        ntexManager = null;
    }

    /// <summary>Runs the sweep now instead of at its next interval.</summary>
    public static void CleanUnusedResources() => ntexManager?.CleanUpUnused();

    public static bool IsUrlAddressablesFormat(string? url) =>
        !string.IsNullOrWhiteSpace(url) && url.StartsWith(_UrlKeyword_Assets, StringComparison.Ordinal);

    /// <summary>Hands a texture to a loader: its URL becomes <paramref name="url"/>, the texture is counted for it and shown.</summary>
    internal static void Deliver(GLoader target, string url, NTexture texture, LoadCompleteCallback onSuccess)
    {
        target.url = url;
        Hold(target, texture);
        onSuccess(texture);
    }

    private static void Hold(GLoader target, NTexture texture)
    {
        if (s_held.Remove(target, out var previous))
        {
            previous.ReleaseRef();
        }

        texture.AddRef();
        s_held[target] = texture;
    }

    /// <summary>Gives back the counts of loaders that were disposed or show something else now.</summary>
    internal static void ForgetStaleHolds()
    {
        List<GLoader>? stale = null;
        foreach (var (loader, texture) in s_held)
        {
            if (loader.isDisposed || !ReferenceEquals(loader.texture, texture))
            {
                (stale ??= []).Add(loader);
            }
        }

        if (stale is null)
        {
            return;
        }

        foreach (var loader in stale)
        {
            s_held.Remove(loader, out var texture);
            texture!.ReleaseRef();
        }
    }

    /// <summary>Forgets the holds on textures that are being disposed.</summary>
    internal static void ForgetHoldsOf(Func<NTexture, bool> disposing)
    {
        List<GLoader>? gone = null;
        foreach (var (loader, texture) in s_held)
        {
            if (disposing(texture))
            {
                (gone ??= []).Add(loader);
            }
        }

        if (gone is not null)
        {
            foreach (var loader in gone)
            {
                s_held.Remove(loader);
            }
        }
    }

    /// <summary>Back to a fresh process: every cached texture disposed, no loader held, no load in flight.</summary>
    internal static void ResetProcessState()
    {
        LoadProcessManager.Reset();
        PurgeTextures();
        s_held.Clear();
        GExternalNTextureManager.Unhook();
    }

    /// <summary>The record of the one load in flight for a loader (pooled).</summary>
    public sealed class LoadProcess
    {
        public GLoader? target;
        public string urlkey = string.Empty;
        public LoadCompleteCallback? onSuccess;
        public LoadErrorCallback? onFail;

        // Set while the record waits in the pool, so it never goes in twice.
        internal bool pooled;

        public bool IsInvalid => target is null || target.isDisposed || string.IsNullOrEmpty(urlkey);

        public void Invalidate()
        {
            target = null;
            onSuccess = null;
            onFail = null;
            urlkey = string.Empty;
        }

        /// <summary>Delivers the load's texture (or its failure, for none) to the loader; false when nothing was shown.</summary>
        public bool SetResult(NTexture? result)
        {
            if (target is null || target.isDisposed)
            {
                return false;
            }

            if (result is null)
            {
                onFail?.Invoke();
                return false;
            }

            if (onSuccess is { } success)
            {
                Deliver(target, urlkey, result, success);
            }
            else
            {
                target.url = urlkey;
            }

            return true;
        }
    }
}
