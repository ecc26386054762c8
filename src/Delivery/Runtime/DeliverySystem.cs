using System.Numerics;
using System.Runtime.CompilerServices;
using Delivery.Assets;
using Delivery.Bundles;
using Delivery.Catalogs;
using Delivery.Locations;
using Delivery.Net;
using Delivery.Operations;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Delivery.Runtime;

/// <summary>
/// The asset delivery system: catalogs and their locators, bundle downloads into a verified cache, counted loads
/// of assets and instances, and the address transform. Every operation completes on the main thread at the
/// frame loop's update stage (or inside a <c>WaitForCompletion</c> on the main thread).
/// </summary>
public sealed partial class DeliverySystem : IDisposable, Engine.Assets.IAssetReferenceResolver
{
    /// <summary>Largest catalog read; far above what 100,000 entries take.</summary>
    internal const int MaxCatalogBytes = 128 * 1024 * 1024;

    private readonly MainThreadQueue _queue = new();
    private readonly HttpClient _http;
    private readonly BundleCache _cache;
    private readonly string _catalogFolder;
    private readonly List<IResourceLocator> _locators = [];
    private readonly Dictionary<string, BundleEntry> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetEntry> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, AsyncOperation> _instances = [];
    private readonly ConditionalWeakTable<object, string> _recordedHashes = new();
    private readonly HashSet<string> _verifiedLocalFiles = new(StringComparer.Ordinal);
    private readonly Action _pump;
    private Task? _initialization;

    // Systems still open when a run ends are closed with it: their frame hooks and resolvers belong to that run.
    private static readonly List<DeliverySystem> s_live = [];

    public DeliverySystem(DeliverySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        var cacheRoot = Path.GetFullPath(settings.CacheFolder);
        _cache = new BundleCache(Path.Combine(cacheRoot, "bundles")) { StallTimeout = settings.RequestTimeout };
        _catalogFolder = Path.Combine(cacheRoot, "catalogs");
        _http = CreateClient(settings);
        _pump = () => _queue.Drain();
        FrameLoop.AddHook(FrameStage.Update, _pump);
        lock (s_live)
        {
            s_live.Add(this);
        }

        TemplateInstantiator = new ObjectTemplateInstantiator(this);
        Engine.Assets.AssetResolvers.Add(this);
    }

    public DeliverySettings Settings { get; }

    /// <summary>The decoders of asset types; register the engine's asset types here.</summary>
    public AssetTypes AssetTypes { get; } = new();

    /// <summary>
    /// Makes scene objects from template assets for <see cref="InstantiateAsync(object, Transform?, bool)"/>; the
    /// engine's object templates by default.
    /// </summary>
    public ITemplateInstantiator? TemplateInstantiator { get; set; }

    /// <summary>
    /// Called for every location before it loads, with the location (its internal address and its data:
    /// <see cref="BundleRequestOptions"/> for bundles); yields the address to load from.
    /// </summary>
    public Func<ResourceLocation, string>? InternalIdTransform { get; set; }

    /// <summary>The current locators, one per catalog, in the order of <see cref="DeliverySettings.CatalogNames"/>.</summary>
    public IReadOnlyList<IResourceLocator> ResourceLocators => _locators;

    public bool IsInitialized => _initialization is { IsCompletedSuccessfully: true };

    public bool IsDisposed { get; private set; }

    /// <summary>Folder of the verified bundle files.</summary>
    public string BundleCacheFolder => _cache.Folder;

    /// <summary>Open bundles (for diagnostics and tests).</summary>
    public int LoadedBundleCount => _bundles.Count;

    /// <summary>Assets held by at least one handle.</summary>
    public int LoadedAssetCount => _assets.Count;

    internal BundleCache Cache => _cache;

    /// <summary>Blocks until delivery work is queued for the main thread or the timeout passes (tests pump with it).</summary>
    internal bool WaitForWork(TimeSpan timeout) => _queue.WaitForWork(timeout);

    /// <summary>Loads the catalogs: the cached copy, else the one shipped with the app, else the server's.</summary>
    public OperationHandle<IReadOnlyList<IResourceLocator>> InitializeAsync() =>
        Start<IReadOnlyList<IResourceLocator>>("Initialize", async _ =>
        {
            await EnsureInitializedAsync();
            return _locators.ToArray();
        });

    /// <summary>The address a location loads from after the catalog's variables and the transform.</summary>
    public string TransformInternalId(ResourceLocation location) =>
        InternalIdTransform is { } transform ? transform(location) : location.InternalId;

    /// <summary>Fills in "{RemoteLoadPath}", "{StreamingAssetsPath}" and "{BuildVersion}".</summary>
    public string EvaluateInternalId(string raw)
    {
        if (raw.IndexOf('{') < 0)
        {
            return raw;
        }

        var result = raw;
        if (Settings.RemoteLoadPath is { } remote)
        {
            result = result.Replace(ContentCatalog.RemoteLoadPathVariable, remote, StringComparison.Ordinal);
        }

        if (Settings.StreamingAssetsFolder is { } streaming)
        {
            result = result.Replace(ContentCatalog.StreamingAssetsPathVariable, Path.GetFullPath(streaming).TrimEnd('/'), StringComparison.Ordinal);
        }

        return result.Replace("{BuildVersion}", Settings.BuildVersion, StringComparison.Ordinal);
    }

    /// <summary>The SHA-256 the catalog records for a loaded asset's bytes (module images are checked against it).</summary>
    public bool TryGetRecordedSha256(object asset, out string sha256)
    {
        if (_recordedHashes.TryGetValue(asset, out var value))
        {
            sha256 = value;
            return true;
        }

        sha256 = string.Empty;
        return false;
    }

    /// <summary>Answers asset references of templates and data assets by address, from the assets loaded now.</summary>
    public bool TryResolve(Engine.Assets.AssetReference reference, Type assetType, out object? asset)
    {
        asset = null;
        return !string.IsNullOrEmpty(reference.Address) && TryGetLoadedAsset(reference.Address, assetType, out asset);
    }

    /// <summary>Releases a handle; the same as <see cref="OperationHandle.Release"/>.</summary>
    public static void Release(OperationHandle handle) => handle.Release();

    internal static void DisposeAll()
    {
        DeliverySystem[] live;
        lock (s_live)
        {
            live = [.. s_live];
        }

        foreach (var system in live)
        {
            system.Dispose();
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Engine.Assets.AssetResolvers.Remove(this);
        lock (s_live)
        {
            s_live.Remove(this);
        }

        FrameLoop.RemoveHook(FrameStage.Update, _pump);
        foreach (var entry in _bundles.Values)
        {
            if (entry.Ready.IsCompletedSuccessfully)
            {
                entry.Ready.Result.Dispose();
            }
        }

        _bundles.Clear();
        _assets.Clear();
        _instances.Clear();
        _http.Dispose();
    }

    private OperationHandle<T> Start<T>(string name, Func<TaskOperation, Task<T>> body, Action<TaskOperation>? setup = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var operation = new TaskOperation(name) { Queue = _queue };
        setup?.Invoke(operation);
        operation.Start(_queue, body);
        return new OperationHandle<T>(operation);
    }

    private Task EnsureInitializedAsync()
    {
        if (_initialization is null || _initialization.IsFaulted || _initialization.IsCanceled)
        {
            // A failed start (server down, no catalog anywhere) is tried again by the next operation.
            _queue.Run(() => _initialization = InitializeCoreAsync());
        }

        return _initialization!;
    }

    private async Task InitializeCoreAsync()
    {
        var loaded = new List<IResourceLocator>();
        foreach (var name in Settings.CatalogNames)
        {
            loaded.Add(await LoadInitialCatalogAsync(name));
        }

        _locators.Clear();
        _locators.AddRange(loaded);
    }

    private static HttpClient CreateClient(DeliverySettings settings)
    {
        // A handler handed in is shared with the app's other clients of the same server and outlives this system.
        var own = settings.HttpHandler is null;
        var handler = settings.HttpHandler
            ?? PinnedHttpHandler.Create(settings.PinnedCertificateThumbprint, settings.RequestTimeout, Math.Max(1, settings.MaxConcurrentDownloads) * 2);

        // Catalogs and hash files are read whole; bundles stream and are bounded by their catalog size instead.
        return new HttpClient(handler, disposeHandler: own) { Timeout = settings.RequestTimeout, MaxResponseContentBufferSize = MaxCatalogBytes };
    }

    private static bool IsRemote(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private sealed class BundleEntry(Task<LoadedBundle> ready)
    {
        public Task<LoadedBundle> Ready { get; } = ready;

        public int References { get; set; }
    }

    private sealed class AssetEntry(ResourceLocation location, string key)
    {
        public Task<object> Ready { get; set; } = null!;

        /// <summary>Assets this one refers to, held until it is released.</summary>
        public List<AssetEntry> Referenced { get; } = [];

        public ResourceLocation Location { get; } = location;

        public string Key { get; } = key;

        public int References { get; set; }
    }
}
