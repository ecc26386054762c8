/*
 * Loads assets and scene objects out of bundles and shares them by counting references. A request
 * finds its location, AcquireAsset joins or starts an entry in _assets, and LoadAssetCoreAsync
 * opens the bundles through _bundles, acquires the assets it refers to, then reads and decodes.
 * Every acquire must be paired with one release: a successful operation does it in its Cleanup, a
 * failed one in its catch block. When an asset's count reaches zero it is unloaded and gives up
 * its bundles and referenced assets in turn. Damaged downloads are evicted and fetched again once
 * before the load fails.
 */
using System.Numerics;
using Delivery.Assets;
using Delivery.Bundles;
using Delivery.Locations;
using Delivery.Operations;
using Engine.Core;
using Engine.Logging;

namespace Delivery.Runtime;

public sealed partial class DeliverySystem
{
    /// <summary>
    /// Loads the asset at <paramref name="key"/> (an address, a label or a <see cref="ResourceLocation"/>) that
    /// yields a <typeparamref name="T"/>. Loads of the same asset share one object; it is unloaded when the last
    /// of their handles is released.
    /// </summary>
    public OperationHandle<T> LoadAssetAsync<T>(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Shared by the body and the Cleanup callback below. It stays null until a reference is
        // taken, and ReleaseAsset ignores null.
        AssetEntry? held = null;
        return Start<T>($"Load {key}", async operation =>
        {
            await EnsureInitializedAsync();
            var location = FindLocation(key, typeof(T));
            held = AcquireAsset(location, operation);
            try
            {
                var asset = await held.Ready;
                // The type is checked again because a ResourceLocation passed as the key skips the
                // type filter of FindLocation. A mismatch goes through the catch, so the reference
                // is still given back.
                return asset is T typed
                    ? typed
                    : throw new InvalidCastException($"Asset '{location.PrimaryKey}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
            }
            catch
            {
                // A failed operation is never cleaned up, so it hands its reference back here.
                ReleaseAsset(held);
                held = null;
                throw;
            }
        }, operation => operation.Cleanup = _ => ReleaseAsset(held));
    }

    /// <summary>The locations of a key across all locators (an empty list when none knows it).</summary>
    public OperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Start<IList<ResourceLocation>>($"Locations of {key}", async _ =>
        {
            await EnsureInitializedAsync();
            return key is ResourceLocation location ? [location] : LocateAll(key, type);
        });
    }

    /// <summary>
    /// Makes a scene object from the template at <paramref name="key"/> under <paramref name="parent"/>. The
    /// object releases its content when it is destroyed; releasing the handle destroys the object.
    /// </summary>
    public OperationHandle<GameObject> InstantiateAsync(object key, Transform? parent = null, bool instantiateInWorldSpace = false) =>
        StartInstantiate(key, (instantiator, template) => instantiator.Instantiate(template, parent, instantiateInWorldSpace));

    public OperationHandle<GameObject> InstantiateAsync(object key, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        StartInstantiate(key, (instantiator, template) => instantiator.Instantiate(template, position, rotation, parent));

    /// <summary>Destroys an object made by <see cref="InstantiateAsync(object, Transform?, bool)"/> and releases its content; false for other objects.</summary>
    public bool ReleaseInstance(GameObject instance) => ReleaseInstanceOf(instance, destroyObject: true);

    /// <summary>
    /// Ends an instance by its object rather than its handle. The entry leaves _instances before
    /// anything is destroyed, so a nested or repeated call for the same object finds nothing and
    /// returns false. Releasing the operation then runs the Cleanup set in StartInstantiate, which
    /// gives back the template's reference.
    /// </summary>
    internal bool ReleaseInstanceOf(GameObject instance, bool destroyObject)
    {
        // This tests the reference itself, so an object that is already destroyed can still be
        // looked up and have its content released.
        if (instance is null || !_instances.Remove(instance, out var operation))
        {
            return false;
        }

        if (destroyObject && EngineObject.IsAlive(instance))
        {
            EngineObject.Destroy(instance);
        }

        if (!operation.IsDestroyed)
        {
            operation.Release();
        }

        return true;
    }

    /// <summary>
    /// Common path of the InstantiateAsync overloads, which differ only in the create delegate.
    /// Each instance holds its own reference to the template's asset entry, so the template stays
    /// loaded until the last instance is gone.
    /// </summary>
    private OperationHandle<GameObject> StartInstantiate(object key, Func<ITemplateInstantiator, object, GameObject> create)
    {
        ArgumentNullException.ThrowIfNull(key);
        AssetEntry? held = null;
        GameObject? made = null;
        return Start<GameObject>($"Instantiate {key}", async operation =>
        {
            await EnsureInitializedAsync();
            var location = FindLocation(key, null);
            held = AcquireAsset(location, operation);
            try
            {
                var template = await held.Ready;
                var instantiator = TemplateInstantiator
                    ?? throw new InvalidOperationException($"No template instantiator is set; '{location.PrimaryKey}' cannot be instantiated.");
                made = create(instantiator, template);
                var releaser = made.AddComponent<InstanceReleaser>();
                releaser.Owner = this;
                // Lets ReleaseInstanceOf get from the object back to the operation that holds its
                // content.
                _instances[made] = operation;
                return made;
            }
            catch
            {
                // The object may already exist when a later step throws, so it is destroyed here
                // before the template's reference goes back.
                if (made is not null && EngineObject.IsAlive(made))
                {
                    EngineObject.Destroy(made);
                }

                made = null;
                ReleaseAsset(held);
                held = null;
                throw;
            }
        }, operation => operation.Cleanup = _ =>
        {
            if (made is not null)
            {
                // The table entry and the releaser's Owner are cleared before Destroy, so the
                // object no longer leads back to this operation while it is torn down.
                _instances.Remove(made);
                if (EngineObject.IsAlive(made))
                {
                    if (made.GetComponent<InstanceReleaser>() is { } releaser)
                    {
                        releaser.Owner = null;
                    }

                    EngineObject.Destroy(made);
                }
            }

            // Comes last, so the template's content is still held while the object made from it is
            // destroyed.
            ReleaseAsset(held);
        });
    }

    /// <summary>
    /// Resolves references between assets. Unlike FindLocation it returns null for an unknown
    /// address, so that the load can warn and carry on.
    /// </summary>
    private ResourceLocation? FindLocationOrNull(string address)
    {
        foreach (var locator in _locators)
        {
            if (locator.Locate(address, null, out var found) && found.Count > 0)
            {
                return found[0];
            }
        }

        return null;
    }

    /// <summary>
    /// Asks the locators in their order and takes the first location of the first one that has a
    /// match, so earlier locators win. A location given as the key is returned as it is, without a
    /// lookup or a type check.
    /// </summary>
    private ResourceLocation FindLocation(object key, Type? type)
    {
        if (key is ResourceLocation given)
        {
            return given;
        }

        foreach (var locator in _locators)
        {
            if (locator.Locate(key, type, out var found) && found.Count > 0)
            {
                return found[0];
            }
        }

        // The type is named only when it narrows the search, as in "No content of type Mesh at
        // 'rock'"; for null or object the message reads "No content at 'rock'".
        var kind = type is null || type == typeof(object) ? string.Empty : $" of type {type.Name}";
        throw new KeyNotFoundException($"No content{kind} at '{key}' in the catalogs ({string.Join(", ", _locators.Select(l => l.LocatorId))}).");
    }

    /// <summary>
    /// A loaded asset (held by some handle or by an asset that refers to it) at <paramref name="address"/> that is a
    /// <paramref name="type"/>; what template and data-asset references are answered from.
    /// </summary>
    public bool TryGetLoadedAsset(string address, Type type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? asset)
    {
        foreach (var entry in _assets.Values)
        {
            // Success is tested before Result is read, so an unfinished load is passed over and
            // never waited for. The caller gets no reference of its own: the asset lives only as
            // long as its present holders keep it.
            if (entry.Location.PrimaryKey == address && entry.Ready.IsCompletedSuccessfully && type.IsInstanceOfType(entry.Ready.Result))
            {
                asset = entry.Ready.Result;
                return true;
            }
        }

        asset = null;
        return false;
    }

    /// <summary>
    /// Joins the load of an asset or starts it, and adds one reference that the caller must return
    /// through ReleaseAsset, even if the load fails. Only the call that starts the load passes on
    /// its operation and chain; a call that joins a running load gets no progress from it.
    /// </summary>
    private AssetEntry AcquireAsset(ResourceLocation location, TaskOperation? operation, HashSet<string>? chain = null)
    {
        // The first dependency is the bundle the asset lies in. Bundle "ui", id "icons/a" and type
        // "Sprite" give "ui|icons/a|Sprite", so the same id read as another type is a separate
        // entry.
        var bundleName = location.Dependencies.Count > 0 ? location.Dependencies[0].PrimaryKey : string.Empty;
        var key = string.Concat(bundleName, "|", location.InternalId, "|", location.TypeName);
        if (!_assets.TryGetValue(key, out var entry) || entry.Ready.IsFaulted || entry.Ready.IsCanceled)
        {
            Task<object>? ready = null;
            entry = new AssetEntry(location, key);
            var created = entry;
            // The task is read on the next line, so Run has to call the delegate before it
            // returns. The entry enters the table only once it has its task.
            _queue.Run(() => ready = LoadAssetCoreAsync(created, operation, chain));
            entry.Ready = ready!;
            _assets[key] = entry;
        }

        entry.References++;
        // Only the table entry is removed here; the count is left to the holders' own ReleaseAsset
        // calls. The comparison keeps an old failure from removing a newer entry under the same
        // key.
        _ = entry.Ready.ContinueWith(t =>
        {
            // A failed load is not shared with later requests, and its reference is handed back now.
            if (t.IsFaulted && _assets.TryGetValue(key, out var current) && current == entry)
            {
                _assets.Remove(key);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return entry;
    }

    /// <summary>
    /// Gives back one reference; only the last one tears the asset down. Referenced assets are
    /// released by recursion, so a whole tree of assets can unload from a single call.
    /// </summary>
    private void ReleaseAsset(AssetEntry? entry)
    {
        if (entry is null || --entry.References > 0)
        {
            return;
        }

        if (_assets.TryGetValue(entry.Key, out var current) && current == entry)
        {
            _assets.Remove(entry.Key);
        }

        // A failed load has already returned its bundles and referenced assets in the catch of
        // LoadAssetCoreAsync; doing it here too would count them down twice.
        if (entry.Ready.IsCompletedSuccessfully)
        {
            var asset = entry.Ready.Result;
            _recordedHashes.Remove(asset);
            // The asset is unloaded while its bundles are still held. They are released next, once
            // per dependency, just as they were acquired.
            AssetTypes.Find(entry.Location.TypeName)?.Unload(asset);
            foreach (var bundle in entry.Location.Dependencies)
            {
                ReleaseBundle(bundle);
            }

            foreach (var referenced in entry.Referenced)
            {
                ReleaseAsset(referenced);
            }

            entry.Referenced.Clear();
        }
    }

    /// <summary>
    /// Does the actual load for one entry: opens the bundles, waits for the referenced assets, then
    /// reads and decodes. On success the references it took belong to the entry until ReleaseAsset;
    /// on failure they are all returned here.
    /// </summary>
    private async Task<object> LoadAssetCoreAsync(AssetEntry owner, TaskOperation? operation, HashSet<string>? chain)
    {
        var location = owner.Location;
        var decoder = AssetTypes.Find(location.TypeName)
            ?? throw new NotSupportedException($"Asset '{location.PrimaryKey}' has type '{location.TypeName}', which no decoder reads.");
        // Lists only bundles whose acquire succeeded, since a failed AcquireBundleAsync takes back
        // its own count.
        var acquired = new List<ResourceLocation>();
        try
        {
            // The extra step stands for reading and decoding: with two bundles, progress goes to
            // 1/3 and 2/3 here and does not reach 1.
            var total = location.Dependencies.Count + 1;
            LoadedBundle? own = null;
            foreach (var bundle in location.Dependencies)
            {
                var loaded = await AcquireBundleAsync(bundle);
                acquired.Add(bundle);
                // The first dependency holds the asset's data; the others are only kept open
                // alongside it.
                own ??= loaded;
                if (operation is not null)
                {
                    operation.Progress = (float)acquired.Count / total;
                }
            }

            if (own is null)
            {
                throw new InvalidOperationException($"Asset '{location.PrimaryKey}' lies in no bundle.");
            }

            // Assets it refers to are loaded first and held as long as it is, so its references resolve. All are
            // asked for before any is awaited, so they read and decode side by side.
            foreach (var address in location.AssetDependencies)
            {
                // The chain holds the assets above this one in the same load. If A refers to B and
                // B back to A, B is loaded with the chain {A} and skips A; otherwise each would
                // wait for the other.
                if (address == location.PrimaryKey || (chain is not null && chain.Contains(address)))
                {
                    continue;
                }

                if (FindLocationOrNull(address) is not { } referencedLocation)
                {
                    Engine.Logging.Log.Warning($"Asset '{location.PrimaryKey}' refers to '{address}', which no catalog lists.");
                    continue;
                }

                // A copy, so adding this asset does not change the set its parent handed down.
                var next = chain is null ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(chain, StringComparer.Ordinal);
                next.Add(location.PrimaryKey);
                owner.Referenced.Add(AcquireAsset(referencedLocation, null, next));
            }

            // A referenced asset that fails to load fails this one too, whereas an address no
            // catalog lists was only logged above.
            for (var i = 0; i < owner.Referenced.Count; i++)
            {
                await owner.Referenced[i].Ready;
            }

            var entryName = TransformInternalId(location);
            // Starts with empty bytes. The paths that read first fill them in through a copy,
            // while own.Decode gets the source as it stands.
            var source = new AssetSource(location.PrimaryKey, Path.GetFileNameWithoutExtension(location.PrimaryKey), []);
            object? asset;
            // At most two attempts: damage on the first one in a downloaded bundle leads to a
            // repair and a retry, while damage on the second, or in a shipped bundle, ends the
            // load.
            for (var attempt = 0; ; attempt++)
            {
                // Taken before reading, so the repair can tell whether the bundle was reopened
                // after this attempt began.
                var generation = own.Generation;
                try
                {
                    if (decoder.DecodesOffMainThread)
                    {
                        // Read and decode together on a worker, so many such assets decode side by side.
                        asset = await Task.Run(() => decoder.DecodesFromBuffer
                            ? own.Decode(entryName, decoder, source)
                            : decoder.Decode(source with { Bytes = own.Read(entryName) }));
                    }
                    else
                    {
                        // Only the read goes to a worker; Decode runs after the await, outside
                        // Task.Run, for decoders that do not allow it there.
                        var bytes = await Task.Run(() => own.Read(entryName));
                        asset = decoder.Decode(source with { Bytes = bytes });
                    }

                    break;
                }
                catch (BundleDamagedException e) when (attempt == 0 && own.IsDownloaded)
                {
                    await RepairBundleAsync(own, (BundleRequestOptions)location.Dependencies[0].Data!, location.Dependencies[0], generation, e);
                }
                catch (BundleDamagedException e) when (!own.IsDownloaded)
                {
                    throw new BundleVerificationException(own.Name, $"{e.Message} It ships with the app and cannot be fetched again.", e);
                }
                catch (BundleDamagedException e)
                {
                    throw Unrepairable(own.Name, e);
                }
            }

            if (asset is null)
            {
                throw new InvalidDataException($"Asset '{location.PrimaryKey}' decoded to nothing.");
            }
            if (location.Sha256 is { } sha)
            {
                // Keyed by the asset object itself; ReleaseAsset removes the entry before
                // unloading.
                _recordedHashes.AddOrUpdate(asset, sha);
            }

            return asset;
        }
        catch
        {
            // Undoes what was taken so far. Clearing the list afterwards leaves nothing in it to
            // be released a second time.
            foreach (var bundle in acquired)
            {
                ReleaseBundle(bundle);
            }

            foreach (var referenced in owner.Referenced)
            {
                ReleaseAsset(referenced);
            }

            owner.Referenced.Clear();
            throw;
        }
    }

    /// <summary>
    /// Name and hash together, so two versions of a bundle with the same name are separate entries
    /// in _bundles.
    /// </summary>
    private static string BundleKey(BundleRequestOptions options) => options.BundleName + "|" + options.Hash;

    /// <summary>
    /// Joins or starts the opening of a bundle and takes one reference, to be returned through
    /// ReleaseBundle. If the opening fails the count is taken back here, so the caller must not
    /// release it.
    /// </summary>
    private async Task<LoadedBundle> AcquireBundleAsync(ResourceLocation location)
    {
        var options = location.Data as BundleRequestOptions
            ?? throw new InvalidOperationException($"Location '{location.PrimaryKey}' is not a bundle.");
        var key = BundleKey(options);
        if (!_bundles.TryGetValue(key, out var entry))
        {
            entry = new BundleEntry(OpenBundleAsync(location, options));
            _bundles[key] = entry;
        }

        // Counted before the await, so a release by another holder in the meantime cannot bring
        // the count to zero and dispose the bundle.
        entry.References++;
        try
        {
            return await entry.Ready;
        }
        catch
        {
            entry.References--;
            // The first waiter to see the failure removes the entry, so the next request opens the
            // bundle anew. The comparison protects an entry that has replaced it by then.
            if (_bundles.TryGetValue(key, out var current) && current == entry)
            {
                _bundles.Remove(key);
            }

            throw;
        }
    }

    /// <summary>
    /// Returns one reference and disposes the bundle with the last. The location must be one that
    /// AcquireBundleAsync accepted, as its Data is cast unchecked; a key no longer in the table is
    /// ignored.
    /// </summary>
    private void ReleaseBundle(ResourceLocation location)
    {
        var key = BundleKey((BundleRequestOptions)location.Data!);
        if (!_bundles.TryGetValue(key, out var entry) || --entry.References > 0)
        {
            return;
        }

        _bundles.Remove(key);
        if (entry.Ready.IsCompletedSuccessfully)
        {
            entry.Ready.Result.Dispose();
        }
    }

    /// <summary>
    /// Shipped bundles are checked against the catalog and opened where they lie; remote ones go
    /// through the cache. Damage in a shipped bundle is final, while a downloaded one is evicted
    /// and fetched once more before giving up.
    /// </summary>
    private async Task<LoadedBundle> OpenBundleAsync(ResourceLocation location, BundleRequestOptions options)
    {
        var address = TransformInternalId(location);
        if (!IsRemote(address))
        {
            var local = LocalPath(address, options.BundleName);
            await VerifyLocalAsync(local, options);
            try
            {
                return await Task.Run(() => LoadedBundle.Open(options.BundleName, local, downloaded: false));
            }
            catch (BundleDamagedException e)
            {
                throw new BundleVerificationException(options.BundleName, $"{e.Message} It ships with the app and cannot be fetched again.", e);
            }
        }

        await FetchIntoCacheAsync(address, options);
        var path = _cache.PathOf(options.BundleName);
        try
        {
            return await Task.Run(() => LoadedBundle.Open(options.BundleName, path, downloaded: true));
        }
        catch (BundleDamagedException e)
        {
            // The file had the right size when it was looked at, so only its bytes went wrong: fetch it again.
            Log.Warning($"{e.Message} It is evicted from the download cache and fetched again.");
            _cache.Delete(options.BundleName);
            await FetchIntoCacheAsync(address, options);
            try
            {
                return await Task.Run(() => LoadedBundle.Open(options.BundleName, path, downloaded: true));
            }
            catch (BundleDamagedException again)
            {
                throw Unrepairable(options.BundleName, again);
            }
        }
    }

    /// <summary>
    /// Downloads the bundle unless it is cached, asking for space only for the part not yet on
    /// disk. It uses its own counter and no cancellation token, because the bundle is shared and
    /// tied to no single operation.
    /// </summary>
    private async Task FetchIntoCacheAsync(string address, BundleRequestOptions options)
    {
        if (!_cache.IsCached(options))
        {
            _cache.EnsureSpace($"bundle '{options.BundleName}'", options.BundleSize - _cache.PartialBytes(options));
            await _cache.DownloadAsync(_http, address, options, new DownloadCounter { TotalBytes = options.BundleSize }, CancellationToken.None);
        }
    }

    /// <summary>
    /// Evicts a cached bundle one of whose entries failed to read, fetches it again and reopens it in place; assets
    /// already loaded from it passed their own checks and stay. One repair serves every reader of the damaged file.
    /// </summary>
    private Task RepairBundleAsync(LoadedBundle bundle, BundleRequestOptions options, ResourceLocation location, int seenGeneration,
        BundleDamagedException damage)
    {
        // The bundle was reopened since the caller's failed read, so the caller only has to try
        // again.
        if (bundle.Generation != seenGeneration)
        {
            return Task.CompletedTask;
        }

        // A repair that is still running is shared. One that ended in failure counts as completed,
        // so the next reader starts a new one.
        if (bundle.Repair is { IsCompleted: false } running)
        {
            return running;
        }

        return bundle.Repair = RepairCoreAsync();

        async Task RepairCoreAsync()
        {
            try
            {
                Log.Warning($"{damage.Message} Bundle '{bundle.Name}' is evicted from the download cache and fetched again.");
                _cache.Delete(options.BundleName);
                await FetchIntoCacheAsync(TransformInternalId(location), options);
                // Damage found on reopening means the fresh copy is bad as well, so it is reported
                // as unrepairable rather than fetched a third time.
                await Task.Run(bundle.Reopen);
            }
            catch (BundleDamagedException e)
            {
                throw Unrepairable(bundle.Name, e);
            }
        }
    }

    private static BundleVerificationException Unrepairable(string bundleName, BundleDamagedException damage) =>
        new(bundleName, $"{damage.Message} The bundle matches its catalog entry as the server sends it, so the content build itself is broken.", damage);

    /// <summary>
    /// The file of a bundle that is not downloaded. Only the app's own files may be read this way: a catalog
    /// from the server cannot point a bundle at any other file of the machine.
    /// </summary>
    private string LocalPath(string address, string bundleName)
    {
        // Relative addresses are resolved against the app's folder, and GetFullPath collapses
        // "..", so the check below sees the final path: from /app, "../other/x" becomes /other/x
        // and is refused.
        var path = address.StartsWith("file://", StringComparison.OrdinalIgnoreCase)
            ? new Uri(address).LocalPath
            : Path.GetFullPath(Path.IsPathRooted(address) ? address : Path.Combine(AppContext.BaseDirectory, address));
        foreach (var root in new[] { Settings.StreamingAssetsFolder, AppContext.BaseDirectory })
        {
            // The separator at the end of the root matters: without it, the root /app/data would
            // also match /app/database/x. A streaming folder that is not set is skipped.
            if (root is not null && path.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return path;
            }
        }

        throw new UnauthorizedAccessException(
            $"Bundle '{bundleName}' would be read from '{path}', which is not among the app's files; it was not used.");
    }

    /// <summary>Checks a bundle read from the app's own files once per run, as carefully as a download.</summary>
    private async Task VerifyLocalAsync(string path, BundleRequestOptions options)
    {
        // The hash is part of the key, so a file that passed for one catalog entry is checked
        // again for an entry with another hash.
        var key = path + "|" + options.Hash;
        if (_verifiedLocalFiles.Contains(key))
        {
            return;
        }

        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Bundle '{options.BundleName}' is not among the app's files at '{path}'.", path);
        }

        var actual = await Task.Run(() =>
        {
            using var file = File.OpenRead(path);
            // A wrong length yields null without hashing the file. The digest is lower-case hex
            // and compared exactly, so the catalog's hash must be in lower case too.
            return file.Length != options.BundleSize ? null : Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
        });
        if (actual != options.Hash)
        {
            throw new BundleVerificationException(options.BundleName,
                $"Bundle '{options.BundleName}' at '{path}' does not match its catalog entry (size or SHA-256); it was not used.");
        }

        // Recorded only after the check passes, so a file that failed is examined again on the
        // next request.
        _verifiedLocalFiles.Add(key);
    }
}
