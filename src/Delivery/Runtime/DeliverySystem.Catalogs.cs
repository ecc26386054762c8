/*
 * Finds, refreshes and stores the content catalogs held in _locators, which LocateAll searches in
 * order. At startup a catalog comes from the local cache, then the shipped files, then the server.
 * An update downloads and checks each catalog, stores them all, swaps them into _locators and last
 * deletes cached bundles that are no longer listed. That order matters: an error before the swap
 * leaves the catalogs in use as they were, and the clean-up reads the new lists.
 */
using Delivery.Catalogs;
using Delivery.Locations;
using Delivery.Operations;
using Engine.Logging;

namespace Delivery.Runtime;

public sealed partial class DeliverySystem
{
    public const string CatalogExtension = ".json";
    public const string HashExtension = ".hash";

    /// <summary>
    /// Compares each catalog's hash file on the server with the local catalog; yields the names of the catalogs
    /// that changed.
    /// </summary>
    public OperationHandle<List<string>> CheckForCatalogUpdates() =>
        Start("Check for catalog updates", async operation =>
        {
            await EnsureInitializedAsync();
            var changed = new List<string>();
            foreach (var locator in _locators)
            {
                // Only a ContentCatalog has a hash to compare; other locators are passed over.
                if (locator is not ContentCatalog catalog)
                {
                    continue;
                }

                var remote = await FetchRemoteHashAsync(catalog.LocatorId, operation.Cancellation);
                if (!string.Equals(remote, catalog.Hash, StringComparison.OrdinalIgnoreCase))
                {
                    changed.Add(catalog.LocatorId);
                }
            }

            return changed;
        });

    /// <summary>
    /// Fetches the named catalogs (all that changed when null), checks every one, and only then swaps all of
    /// them in at once; a bad catalog leaves the current ones in use.
    /// </summary>
    public OperationHandle<List<IResourceLocator>> UpdateCatalogs(IEnumerable<string>? catalogs = null) =>
        Start("Update catalogs", async operation =>
        {
            await EnsureInitializedAsync();
            // Null means every changed catalog, while an empty sequence means none: nothing is
            // fetched and no bundles are cleaned up.
            var names = catalogs?.ToList();
            if (names is null)
            {
                names = [];
                foreach (var locator in _locators.OfType<ContentCatalog>())
                {
                    var remote = await FetchRemoteHashAsync(locator.LocatorId, operation.Cancellation);
                    if (!string.Equals(remote, locator.Hash, StringComparison.OrdinalIgnoreCase))
                    {
                        names.Add(locator.LocatorId);
                    }
                }
            }

            var fetched = new List<ContentCatalog>();
            foreach (var name in names)
            {
                // An unknown name fails the whole update, even when earlier names were already
                // downloaded, because nothing has been stored or swapped yet.
                if (_locators.FindIndex(l => l.LocatorId == name) < 0)
                {
                    throw new CatalogException($"Catalog '{name}' is not one of this app's catalogs.");
                }

                fetched.Add(await DownloadCatalogAsync(name, operation.Cancellation));
                // The extra 1 keeps a share for storing and swapping: with three names progress
                // goes 0.25, 0.5, 0.75, and completion brings it to 1.
                operation.Progress = (float)fetched.Count / (names.Count + 1);
            }

            // Stored first, swapped after: a failure while storing leaves the catalogs in use untouched.
            foreach (var catalog in fetched)
            {
                await Task.Run(() => StoreCatalog(catalog));
            }

            foreach (var catalog in fetched)
            {
                // Replacing in place keeps the search order of the locators. The loop has no
                // await, so other main-thread work cannot run between two swaps and see a mix.
                var index = _locators.FindIndex(l => l.LocatorId == catalog.LocatorId);
                _locators[index] = catalog;
            }

            if (fetched.Count > 0)
            {
                RemoveUnlistedBundles();
            }

            return fetched.Cast<IResourceLocator>().ToList();
        });

    /// <summary>
    /// Deletes cached bundles that no current catalog lists and nothing has open: every content version names
    /// its changed bundles anew, and without this the cache would grow with each one.
    /// </summary>
    private void RemoveUnlistedBundles()
    {
        // A locator of another kind cannot say which bundles it needs, so with one present nothing
        // is deleted.
        if (!Directory.Exists(_cache.Folder) || _locators.Any(l => l is not ContentCatalog))
        {
            return;
        }

        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var catalog in _locators.Cast<ContentCatalog>())
        {
            keep.UnionWith(catalog.Bundles.Keys);
        }

        foreach (var entry in _bundles.Values)
        {
            // Reads Result only from a task that succeeded, so it neither blocks nor throws.
            if (entry.Ready.IsCompletedSuccessfully)
            {
                keep.Add(entry.Ready.Result.Name);
            }
        }

        foreach (var file in Directory.EnumerateFiles(_cache.Folder))
        {
            var name = Path.GetFileName(file);
            // Maps a partial download and its validator file back to their bundle: the validator
            // suffix goes first, then the partial suffix. Both files are therefore kept as long as
            // the bundle itself is listed.
            var bundle = name.EndsWith(BundleNames.PartialSuffix + BundleNames.ValidatorSuffix, StringComparison.Ordinal)
                ? name[..^BundleNames.ValidatorSuffix.Length]
                : name;
            bundle = bundle.EndsWith(BundleNames.PartialSuffix, StringComparison.Ordinal) ? bundle[..^BundleNames.PartialSuffix.Length] : bundle;
            if (keep.Contains(bundle))
            {
                continue;
            }

            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be deleted is only logged, so the rest are still handled and
                // the update still succeeds.
                Log.Warning($"Old bundle '{file}' could not be deleted: {e.Message}");
            }
        }
    }

    private string CatalogUrl(string name, string extension)
    {
        if (string.IsNullOrEmpty(Settings.RemoteLoadPath))
        {
            throw new InvalidOperationException("No content server is set (RemoteLoadPath is empty).");
        }

        // With build version 1.0.0 and the default folder, the main catalog's hash file is
        // {RemoteLoadPath}1.0.0/a/AddressablesMainContentCatalog.hash.
        return EvaluateInternalId(Settings.RemoteCatalogFolder) + name + extension;
    }

    private string LocalCatalogPath(string name) => BundleNames.PathIn(_catalogFolder, name + CatalogExtension);

    private async Task<IResourceLocator> LoadInitialCatalogAsync(string name)
    {
        var cached = LocalCatalogPath(name);
        if (File.Exists(cached))
        {
            try
            {
                var bytes = await File.ReadAllBytesAsync(cached);
                var catalog = await Task.Run(() => Parse(bytes, cached));
                // A copy cached by another build version is passed over, and the search goes on to
                // the shipped file.
                if (catalog.Data.BuildVersion == Settings.BuildVersion)
                {
                    return catalog;
                }
            }
            catch (Exception e) when (e is CatalogException or IOException)
            {
                // The cached copy is only a copy: the app's or the server's catalog replaces it.
                Log.Warning($"Cached catalog '{cached}' was not used: {e.Message}");
            }
        }

        if (Settings.StreamingAssetsFolder is { } streaming)
        {
            var shipped = Path.Combine(streaming, "a", name + CatalogExtension);
            if (File.Exists(shipped))
            {
                var bytes = await File.ReadAllBytesAsync(shipped);
                // A shipped catalog is used without a version check and is not copied to the
                // cache. If it fails to parse, the error goes to the caller and the server is not
                // tried.
                return await Task.Run(() => Parse(bytes, shipped));
            }
        }

        try
        {
            var downloaded = await DownloadCatalogAsync(name, CancellationToken.None);
            await Task.Run(() => StoreCatalog(downloaded));
            return downloaded;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException)
        {
            // HttpClient reports a timeout as TaskCanceledException, and CatalogUrl throws
            // InvalidOperationException when no server is set; callers get both as a
            // CatalogException with the cause inside.
            throw new CatalogException(
                $"Catalog '{name}' is neither in the cache nor shipped with the app, and the content server could not give it: {e.Message}", e);
        }
    }

    private ContentCatalog Parse(byte[] bytes, string source) => ContentCatalog.Parse(bytes, source, EvaluateInternalId, AssetTypes);

    private async Task<string> FetchRemoteHashAsync(string name, CancellationToken cancellation)
    {
        var url = CatalogUrl(name, HashExtension);
        var text = await _http.GetStringAsync(url, cancellation).ConfigureAwait(false);
        return text.Trim();
    }

    private async Task<ContentCatalog> DownloadCatalogAsync(string name, CancellationToken cancellation)
    {
        var url = CatalogUrl(name, CatalogExtension);
        var bytes = await _http.GetByteArrayAsync(url, cancellation);
        // The hash is fetched after the catalog, so if the server's content changes between the
        // two requests, the comparison below refuses the pair.
        var expected = await FetchRemoteHashAsync(name, cancellation);
        var catalog = await Task.Run(() => Parse(bytes, url));
        if (!string.Equals(catalog.Hash, expected, StringComparison.OrdinalIgnoreCase))
        {
            throw new CatalogException(
                $"Catalog '{url}' does not match its hash file (expected {expected}, got {catalog.Hash}); it was not used.");
        }

        // LocatorId picks both the entry to replace in _locators and the local file name, so a
        // catalog under another name must not get that far.
        if (catalog.LocatorId != name)
        {
            throw new CatalogException($"Catalog '{url}' names itself '{catalog.LocatorId}', not '{name}'; it was not used.");
        }

        return catalog;
    }

    private void StoreCatalog(ContentCatalog catalog)
    {
        Directory.CreateDirectory(_catalogFolder);
        var path = LocalCatalogPath(catalog.LocatorId);
        var temp = path + BundleNames.PartialSuffix;
        try
        {
            File.WriteAllBytes(temp, catalog.Bytes);
            // The full content is written beside the target and then moved over it, so a failed
            // write leaves the previous cached catalog in place.
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException e) when (Bundles.DiskSpace.IsNoSpace(e))
        {
            // Removes the incomplete file to give its space back before reporting how much was
            // needed and how much is free. Other IO errors pass through unchanged.
            File.Delete(temp);
            throw Bundles.DiskSpace.NoSpace($"catalog '{catalog.LocatorId}'", catalog.Bytes.Length,
                Bundles.DiskSpace.Available(_catalogFolder), _catalogFolder, e);
        }
    }

    private List<ResourceLocation> LocateAll(object key, Type? type)
    {
        var result = new List<ResourceLocation>();
        foreach (var locator in _locators)
        {
            if (locator.Locate(key, type, out var found))
            {
                // Matches are appended in locator order and duplicates stay; a key that no locator
                // knows gives an empty list, not null.
                result.AddRange(found);
            }
        }

        return result;
    }
}
