/*
 * Works out which remote bundles a set of keys still lacks, measures or downloads them ahead of
 * use, and deletes cached ones. BundlesOf turns keys into distinct bundles and MissingBundles
 * keeps the remote ones that are not cached; the size query and the download both work from that
 * list. The two clearing methods consult _bundles, the table that loading fills, to decide what
 * has to stay. The operations wait for initialization before they look anything up, whereas
 * ClearCache runs synchronously and needs no catalog.
 */
using Delivery.Bundles;
using Delivery.Locations;
using Delivery.Operations;

namespace Delivery.Runtime;

public sealed partial class DeliverySystem
{
    /// <summary>Bytes that loading the content of <paramref name="keys"/> would still download (0 when all is cached or shipped).</summary>
    public OperationHandle<long> GetDownloadSizeAsync(IEnumerable<object> keys)
    {
        // Copied before the operation starts, so a lazy sequence is enumerated once, and a null
        // one throws to the caller instead of failing the handle.
        var list = keys.ToList();
        return Start("Download size", async operation =>
        {
            await EnsureInitializedAsync();
            long size = 0;
            foreach (var (location, _) in MissingBundles(list, MergeMode.Union))
            {
                var options = (BundleRequestOptions)location.Data!;
                // A partly downloaded bundle counts only for its rest: 1000 bytes with 300 already
                // on disk add 700.
                size += options.BundleSize - _cache.PartialBytes(options);
            }

            return size;
        });
    }

    public OperationHandle<long> GetDownloadSizeAsync(object key) => GetDownloadSizeAsync([key]);

    /// <summary>
    /// Downloads every bundle the content of <paramref name="keys"/> needs that is not cached yet, verifying each.
    /// The handle's download status reports the bytes.
    /// </summary>
    public OperationHandle DownloadDependenciesAsync(IEnumerable<object> keys, MergeMode mode = MergeMode.Union)
    {
        var list = keys.ToList();
        var counter = new DownloadCounter();
        var finished = false;
        var handle = Start<bool>("Download dependencies", async operation =>
        {
            await EnsureInitializedAsync();
            var missing = MissingBundles(list, mode);
            long total = 0;
            long kept = 0;
            foreach (var (location, _) in missing)
            {
                var options = (BundleRequestOptions)location.Data!;
                total += options.BundleSize;
                kept += _cache.PartialBytes(options);
            }

            // The reported total is the full size of the bundles, while the space check asks only
            // for the rest: sizes 1000 and 500 with 300 bytes kept give a total of 1500 and a
            // request for 1200.
            counter.TotalBytes = total;
            _cache.EnsureSpace($"the download of {missing.Count} bundles", total - kept);
            // At least one slot, since a gate with none would leave the downloads waiting forever
            // and a negative count throws.
            using var gate = new SemaphoreSlim(Math.Max(1, Settings.MaxConcurrentDownloads));
            var tasks = new List<Task>(missing.Count);
            foreach (var (location, address) in missing)
            {
                tasks.Add(DownloadOneAsync(gate, address, (BundleRequestOptions)location.Data!, counter, operation.Cancellation));
            }

            try
            {
                // WhenAll ends only when all tasks have ended, even if one fails early, so no
                // download still needs the gate when it is disposed.
                await Task.WhenAll(tasks);
            }
            catch
            {
                // Every failure is seen; the first one (in the order of the bundles) is reported.
                var first = tasks.First(t => t.IsFaulted || t.IsCanceled);
                // Awaiting a failed or cancelled task throws its own exception, so the bare throw
                // below is not reached.
                await first;
                throw;
            }

            // Set only when no download failed; the status callback reads this captured variable
            // afresh on each call.
            finished = true;
            return true;
        }, operation => operation.DownloadStatusSource = () => new DownloadStatus(counter.TotalBytes, counter.DownloadedBytes, finished));
        return handle;
    }

    public OperationHandle DownloadDependenciesAsync(object key) => DownloadDependenciesAsync([key]);

    /// <summary>Deletes the cached bundles that the content of <paramref name="key"/> needs (those not in use).</summary>
    public OperationHandle<bool> ClearDependencyCacheAsync(object key) =>
        Start("Clear dependency cache", async _ =>
        {
            await EnsureInitializedAsync();
            var cleared = false;
            foreach (var bundle in BundlesOf([key], MergeMode.Union))
            {
                var options = (BundleRequestOptions)bundle.Data!;
                // A bundle in the table is open or being opened, so its file stays. The result
                // turns true as soon as one deletion reports success.
                if (!_bundles.ContainsKey(BundleKey(options)))
                {
                    cleared |= _cache.Delete(options.BundleName);
                }
            }

            return cleared;
        });

    /// <summary>Deletes every cached bundle that is not in use; false when some were in use and stayed.</summary>
    public bool ClearCache()
    {
        // Open bundles are matched to cache files by file name alone, without the folder.
        var inUse = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in _bundles.Values)
        {
            if (entry.Ready.IsCompletedSuccessfully)
            {
                inUse.Add(Path.GetFileName(entry.Ready.Result.Path));
            }
        }

        if (!Directory.Exists(_cache.Folder))
        {
            return true;
        }

        foreach (var file in Directory.EnumerateFiles(_cache.Folder))
        {
            if (!inUse.Contains(Path.GetFileName(file)))
            {
                File.Delete(file);
            }
        }

        return inUse.Count == 0;
    }

    private async Task DownloadOneAsync(SemaphoreSlim gate, string address, BundleRequestOptions options, DownloadCounter counter,
        CancellationToken cancellation)
    {
        // The wait stands outside the try: a wait that is cancelled took no slot, so it must not
        // release one.
        await gate.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            await _cache.DownloadAsync(_http, address, options, counter, cancellation).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Remote bundles of the keys that are not in the cache, with the address each loads from.</summary>
    private List<(ResourceLocation Location, string Address)> MissingBundles(List<object> keys, MergeMode mode)
    {
        var missing = new List<(ResourceLocation, string)>();
        foreach (var bundle in BundlesOf(keys, mode))
        {
            // The transformed address, not the one in the catalog, decides whether a bundle counts
            // as remote, and it is the one handed on for the download.
            var address = TransformInternalId(bundle);
            if (IsRemote(address) && !_cache.IsCached((BundleRequestOptions)bundle.Data!))
            {
                missing.Add((bundle, address));
            }
        }

        return missing;
    }

    /// <summary>
    /// Merges the locations of the keys first and collects bundles afterwards, so an intersection
    /// is one of assets, not of bundles. If one key finds {x, y} and the next {y, z}, Union keeps
    /// x, y and z, and any other mode keeps y. No keys give an empty list.
    /// </summary>
    private List<ResourceLocation> BundlesOf(List<object> keys, MergeMode mode)
    {
        HashSet<ResourceLocation>? merged = null;
        foreach (var key in keys)
        {
            var found = new HashSet<ResourceLocation>(key is ResourceLocation given ? [given] : LocateAll(key, null));
            if (merged is null)
            {
                merged = found;
            }
            else if (mode == MergeMode.Union)
            {
                merged.UnionWith(found);
            }
            else
            {
                merged.IntersectWith(found);
            }
        }

        // Bundles are told apart by primary key, so one that several assets share is listed once,
        // where it is first met.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var bundles = new List<ResourceLocation>();
        foreach (var location in merged ?? [])
        {
            if (location.IsBundle)
            {
                if (seen.Add(location.PrimaryKey))
                {
                    bundles.Add(location);
                }

                continue;
            }

            foreach (var dependency in location.Dependencies)
            {
                if (seen.Add(dependency.PrimaryKey))
                {
                    bundles.Add(dependency);
                }
            }
        }

        return bundles;
    }
}
