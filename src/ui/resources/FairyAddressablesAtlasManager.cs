/*
 * Keeps each package's atlas textures loaded only while they are wanted. OnInit indexes the
 * records by file and by package; after that InitialLoadAtlasTexture ties a toolkit item to its
 * record, starts the load and waits for the texture, while the other load methods start loads per
 * package, series or file. Releasing goes through a fresh count: CountVisibleAtlases rebuilds the
 * table kept by the Stage, and the release methods spare what it shows in use. Loading and
 * releasing themselves happen in FairyAtlas. Before OnInit and after OnRelease there is no
 * canceler, so binding requests are refused.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Tasks;
using Sorvane.Core.Events;
using Sorvane.Core.Singletons;
using Sorvane.UI.Manager;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.UI.Resources;

/// <summary>
/// Owner of the UI packages' atlas textures, made by start-up from its content template, which carries one record
/// per atlas file. It binds a record to the toolkit's atlas item when the toolkit asks for the atlas, loads and
/// releases the texture, and releases the loaded atlases that nothing visible uses when asked to (the counts are
/// taken by one walk over the visible UI at that moment). Main thread only.
/// </summary>
public sealed class FairyAddressablesAtlasManager : MonoSingleton<FairyAddressablesAtlasManager>
{
    public const float _SAFERELEASE_INTERVAL = 180.0f;
    public const int _ATLAS_CHECK_INTERVAL = 300000;
    public const bool enableAtlasRelease = true;
    public const string AtlasInfix = "_atlas";

    public string[] allPanelTypeNames = [];

    /// <summary>
    /// OnInit derives both lookup maps from this array, one of them holding positions in it, so a
    /// changed or reordered array only counts once OnInit has run again. The records of one package
    /// must stand next to each other, because Run stops at the first record of another package.
    /// </summary>
    public FairyAtlas[] atlasAssets = [];

    private IUIManager? uiMgr;
    /// <summary>
    /// Exists from OnInit to OnRelease; its cancellation ends the waits in InitialLoadAtlasTexture.
    /// </summary>
    private CancellationTokenSource? releaseCanceler;
    private readonly Dictionary<string, int> pkgAtlasMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FairyAtlas> atlasMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the instance id of the object's display game object. Disposed entries leave during
    /// the next count.
    /// </summary>
    private readonly Dictionary<int, GObject> dicIndependentGObj = [];
    private readonly HashSet<string> hashIndependentUrl = new(StringComparer.Ordinal);
    private readonly List<int> _staleIndependent = [];
    private readonly List<string> _scratchFiles = [];
    private bool _subscribed;

    /// <summary>
    /// Counts packages that have at least one named record, whether or not a texture of theirs is
    /// loaded.
    /// </summary>
    public int PackageCount => pkgAtlasMap.Count;

    public IUIManager? InjectedManager => uiMgr;

    /// <summary>The record of an atlas file, or null when the content names no such atlas.</summary>
    public FairyAtlas? FindAtlas(string filename) => atlasMap.GetValueOrDefault(filename);

    /// <summary>The position of the package's first record in <see cref="atlasAssets"/>, or -1.</summary>
    public int FirstAtlasIndexOf(string packagename) => pkgAtlasMap.TryGetValue(packagename, out var index) ? index : -1;

    /// <summary>Atlases with a loaded texture.</summary>
    public int LoadedAtlasCount
    {
        get
        {
            var n = 0;
            foreach (var atlas in atlasAssets)
            {
                n += atlas.texture is null ? 0 : 1;
            }

            return n;
        }
    }

    public void InitializePreload(IUIManager injectManager)
    {
        uiMgr = injectManager;
        foreach (var atlas in atlasAssets)
        {
            // Records that no panel refers to are skipped even when marked for preload. The
            // texture only waits in the record here; InitialLoadAtlasTexture hands it over without
            // a new load once the toolkit asks.
            if (atlas.preload && !atlas.IsUnused && atlas.texture is null)
            {
                atlas.LoadTexture(false).Forget();
            }
        }
    }

    /// <summary>Starts the loads of the package's atlases of one series (a prefix: series 1 also matches 10 to 19).</summary>
    public void LoadAtlasItem(string pkg, int series)
    {
        // For package "Bag" and series 2 the prefix is "Bag_atlas2", which "Bag_atlas2.png" starts
        // with. The load passes true, so an item that is already bound gets its texture refreshed
        // as soon as the load ends.
        var prefix = pkg + AtlasInfix + series.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var atlas in Run(pkg))
        {
            if (atlas.texture is null && atlas.filename.StartsWith(prefix, StringComparison.Ordinal))
            {
                atlas.LoadTexture(true).Forget();
            }
        }
    }

    /// <summary>
    /// A failed load reaches the awaiting caller as an InvalidOperationException. An unknown file
    /// name, a texture already present or a load already held ends the call at once, so the end of
    /// the call alone does not prove that a texture is there.
    /// </summary>
    public async GameTask LoadAtlasItem(string filename)
    {
        if (atlasMap.TryGetValue(filename, out var atlas) && atlas.texture is null)
        {
            await atlas.LoadTexture(true);
        }
    }

    public void LoadAtlasItemsByPackage(string pkg, bool forceall = false)
    {
        foreach (var atlas in Run(pkg))
        {
            // Only records the toolkit has already bound are loaded, since an unbound one has no
            // item to refill. Without forceall the record must also be marked for preload.
            if (atlas.texture is null && atlas.item is not null && (atlas.preload || forceall))
            {
                atlas.LoadTexture(true).Forget();
            }
        }
    }

    /// <summary>
    /// Releases the package's atlases, except those that visible UI draws now: another panel may show the same
    /// atlas, and releasing it would blank that panel.
    /// </summary>
    public void ReleaseAtlasItemsByPackage(string pkg, bool forceall = false)
    {
        var counted = false;
        foreach (var atlas in Run(pkg))
        {
            // Nothing to let go of: neither a loaded texture nor a toolkit texture that
            // ReleaseTexture would unload.
            if (atlas.texture is null && atlas.item?.texture is null)
            {
                continue;
            }

            // The walk over the visible UI is costly, so it runs once per call and only when the
            // package has something to release.
            if (!counted)
            {
                CountVisibleAtlases();
                counted = true;
            }

            if (Stage.inst.GetRefCount(atlas.filename) <= 0)
            {
                atlas.ReleaseTexture();
            }
        }
    }

    public void DisposeAtlasItemsByPackage(string pkg)
    {
        foreach (var atlas in Run(pkg))
        {
            // Unbinding comes first on purpose: ReleaseTexture unloads the toolkit texture of a
            // bound item, and with the item gone it leaves that texture alone. Visible use is not
            // checked here.
            atlas.item = null;
            atlas.ReleaseTexture();
        }
    }

    /// <summary>Binds the record of the toolkit's atlas item and, with <paramref name="loadTexture"/>, hands it its texture.</summary>
    public async GameTask<bool> InitialLoadAtlasTexture(PackageItem item, bool loadTexture = true)
    {
        ArgumentNullException.ThrowIfNull(item);
        // A local copy is kept because OnRelease sets the field to null; the wait below can then
        // still see that its own canceler was cancelled.
        var canceler = releaseCanceler;
        if (canceler is null || canceler.IsCancellationRequested || item.file is null || !atlasMap.TryGetValue(item.file, out var atlas))
        {
            return false;
        }

        // The latest request wins the record. An earlier call still waiting for another item
        // notices this after its wait and does not hand over the texture.
        atlas.item = item;
        if (!loadTexture)
        {
            return true;
        }

        if (atlas.texture is null)
        {
            if (!atlas.HasTextureRef)
            {
                Log.Warning($"The atlas '{atlas.filename}' of UI package '{atlas.packagename}' has no texture address.");
                return false;
            }

            // The load runs up to its first await before this returns, so IsLoading already tells
            // the loop below whether a load was started. False is passed because SetItemAsset
            // below gives the item its texture.
            LoadAndReport(atlas).Forget();
        }

        // A failed load ends the wait at once rather than at the manager's release.
        while (atlas.texture is null && atlas.IsLoading && !canceler.IsCancellationRequested)
        {
            await GameTask.Yield();
        }

        if (atlas.texture is { } texture && !canceler.IsCancellationRequested && ReferenceEquals(atlas.item, item))
        {
            item.owner.SetItemAsset(item, texture, DestroyMethod.None);
            return true;
        }

        // After a cancellation the record is still bound to this item and its texture is released.
        // If another item took the record over and the texture did arrive, it is left for that
        // item.
        if (atlas.texture is null || ReferenceEquals(atlas.item, item))
        {
            atlas.ReleaseTexture();
        }

        return false;
    }

    /// <summary>
    /// Nobody awaits this task, so a failed load must be caught and logged here. The waiting caller
    /// learns of it only from the record, which then has no texture and is no longer loading.
    /// </summary>
    private static async GameTaskVoid LoadAndReport(FairyAtlas atlas)
    {
        try
        {
            await atlas.LoadTexture(false);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            if (e.InnerException is { } inner)
            {
                Log.Exception(inner);
            }
        }
    }

    /// <summary>Releases every loaded atlas that nothing visible uses now.</summary>
    public void ReleaseUnusedAtlasesSafely()
    {
        // During teardown nothing is counted or released here; OnRelease lets go of every atlas
        // itself.
        if (IsDestroy || !SingletonInstantiated)
        {
            return;
        }

        // The counts are only as fresh as the last walk, so they are retaken right before the
        // test. A load still running has no texture yet and is left to finish.
        CountVisibleAtlases();
        var stage = Stage.inst;
        foreach (var atlas in atlasAssets)
        {
            if (atlas.texture is not null && stage.GetRefCount(atlas.filename) == 0)
            {
                atlas.ReleaseTexture();
            }
        }
    }

    public void PurgeAllAtlases()
    {
        // Ignores the counts, so atlases on screen go too, and loads in progress are abandoned.
        foreach (var atlas in atlasAssets)
        {
            atlas.ReleaseTexture();
        }
    }

    public void RegIndenpentGObj(GObject? obj)
    {
        // The instance id of the game object is the key, so an object without one cannot be
        // registered. Registering the same object twice keeps the first entry.
        if (obj?.displayObject is not { hasGameObject: true } display)
        {
            return;
        }

        dicIndependentGObj.TryAdd(display.gameObject.InstanceId, obj);
    }

    /// <summary>
    /// A url registered here is counted in every later walk, which keeps its atlas out of the
    /// count-based releases.
    /// </summary>
    public void RegIndenpentUrl(string? url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            hashIndependentUrl.Add(url);
        }
    }

    /// <summary>Adds every atlas file that the object and its whole subtree use, visible or not.</summary>
    public void GetAtlasNames(GObject parent, ref HashSet<string> atlasNames)
    {
        ArgumentNullException.ThrowIfNull(parent);
        AddObjectFiles(parent, atlasNames);
        // A loader has no children of its own, but it may show a component, whose children are
        // then walked instead.
        var container = parent switch
        {
            GLoader l => l.component,
            GComponent c => c,
            _ => null,
        };
        if (container is null)
        {
            return;
        }

        AddNonEmpty(atlasNames, FileOf(container.packageItem));
        foreach (var child in container.children)
        {
            GetAtlasNames(child, ref atlasNames);
            AddObjectFiles(child, atlasNames);
        }
    }

    public static void HashSetAddRange(ref HashSet<string> source, HashSet<string> addSet)
    {
        foreach (var name in addSet)
        {
            AddNonEmpty(source, name);
        }
    }

    /// <summary>A diagnostic hook over the stage's table of counts; it produces no output.</summary>
    public void DumpAtlasRefCount()
    {
        foreach (var _ in Stage.inst.dicAtlasRefCounts)
        {
        }
    }

    /// <summary>The safe release, then the engine's unloading of what nothing references, then a full collection.</summary>
    private void ReleaseUnusedAtlas()
    {
        ReleaseUnusedAtlasesSafely();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    // ---- The count ----

    /// <summary>Sets every count to zero and counts what the visible UI and the independent objects use now.</summary>
    public void CountVisibleAtlases()
    {
        // The table must be cleared first, since the walk only adds. An atlas may be counted
        // several times over; the release methods here only ask whether its count is above zero.
        var stage = Stage.inst;
        stage.ClearAtlasRef();
        if (UIManager.SingletonInstantiated && UIManager.Instance is { } manager)
        {
            foreach (var root in manager.GetAllVisiblePanelRoots())
            {
                // A hidden panel's root is invisible: like an invisible child, it counts nothing.
                if (root.visible)
                {
                    Visit(root, stage);
                }
            }
        }

        Visit(GRoot.inst, stage);
        _staleIndependent.Clear();
        foreach (var (key, obj) in dicIndependentGObj)
        {
            // The keys are gathered and removed after the loop, so the dictionary is not changed
            // while it is being walked.
            if (obj is null || obj.isDisposed)
            {
                _staleIndependent.Add(key);
                continue;
            }

            // Only the object's own text, loader or movie clip is counted; its children are not
            // walked.
            CountExtras(obj, stage);
        }

        foreach (var key in _staleIndependent)
        {
            dicIndependentGObj.Remove(key);
        }

        foreach (var url in hashIndependentUrl)
        {
            stage.UpdateAtlasRefCnt(UIPackage.GetItemByURL(url), true);
        }
    }

    /// <summary>
    /// Does not test the visibility of the object it is given: the caller does that for panel
    /// roots, and the loop below for children. An invisible child is skipped with its whole
    /// subtree.
    /// </summary>
    private void Visit(GObject obj, Stage stage)
    {
        stage.UpdateAtlasRefCnt(obj.packageItem, true);
        var container = obj switch
        {
            GLoader l => l.component,
            GComponent c => c,
            _ => null,
        };
        if (container is null)
        {
            return;
        }

        var children = container.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.visible)
            {
                continue;
            }

            Visit(child, stage);
            CountExtras(child, stage);
            stage.UpdateAtlasRefCnt(child.packageItem, true);
        }
    }

    private void CountExtras(GObject obj, Stage stage)
    {
        // This is the display object's own flag, tested in addition to the visible flag of the
        // toolkit object that Visit checks.
        if (!obj.displayObject.visible)
        {
            return;
        }

        _scratchFiles.Clear();
        switch (obj)
        {
            case GRichTextField rich:
                RichTextFiles(rich, _scratchFiles);
                break;
            case GLoader loader:
                _scratchFiles.Add(LoaderFile(loader));
                break;
            case GMovieClip { packageItem: not null }:
                MovieClipFiles(obj, _scratchFiles);
                break;
        }

        foreach (var file in _scratchFiles)
        {
            stage.UpdateAtlasRefCnt(file, true);
        }
    }

    // ---- Atlas files of one toolkit object ----

    private static string FileOf(PackageItem? item) => item?.owner is { } pkg ? pkg.TryGetAtlasFile(item) : string.Empty;

    private static string LoaderFile(GObject obj) =>
        obj is GLoader loader ? FileOf(UIPackage.GetItemByURL(loader.url)) : string.Empty;

    /// <summary>The atlas of a bitmap font's glyphs: its own sprite when all glyphs lie in one texture, else the first glyph's.</summary>
    internal static string FontFile(PackageItem? item)
    {
        // Anything that is not a font with raw data and an owning package gives an empty string,
        // which callers take as no atlas.
        if (item is not { type: PackageItemType.Font, rawData: { } data } || item.owner is not { } pkg)
        {
            return string.Empty;
        }

        // The buffer belongs to the package item, so its read position is put back in the finally
        // block for whoever reads it next.
        var keep = data.Position;
        try
        {
            if (!data.Seek(0, 0))
            {
                return string.Empty;
            }

            var singleTexture = data.ReadBool();
            if (singleTexture && pkg.TryGetAtlasFile(item.id) is { Length: > 0 } own)
            {
                return own;
            }

            // A single-texture font without a sprite of its own ends here with no file. Only a
            // font with separate glyph images goes on to the glyph list.
            if (singleTexture || !data.Seek(0, 1))
            {
                return string.Empty;
            }

            var count = data.ReadInt();
            if (count <= 0)
            {
                return string.Empty;
            }

            // These two values are read only to move on to the image id of the first glyph.
            data.ReadShort();
            data.ReadChar();
            var imageId = data.ReadS();
            return string.IsNullOrEmpty(imageId) ? string.Empty : pkg.TryGetAtlasFile(imageId);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Warning($"The font '{item.name}' of UI package '{pkg.name}' has damaged data: {e.Message}");
            return string.Empty;
        }
        finally
        {
            data.Position = keep;
        }
    }

    internal static void MovieClipFiles(GObject obj, List<string> files)
    {
        // A loader counts when its url leads to a movie clip, a movie clip object through its own
        // item; anything else gives null and adds no files.
        var item = obj is GLoader loader && UIPackage.GetItemByURL(loader.url) is { type: PackageItemType.MovieClip } loaded
            ? loaded
            : obj is GMovieClip { packageItem: { type: PackageItemType.MovieClip } own } ? own : null;
        if (item is not { rawData: { } data } || item.owner is not { } pkg)
        {
            return;
        }

        var keep = data.Position;
        try
        {
            if (!data.Seek(0, 1))
            {
                return;
            }

            int frames = data.ReadShort();
            for (var i = 0; i < frames; i++)
            {
                // Each frame starts with its length, counted from just after the length itself. If
                // the position is then 102 and the length 30, the next frame starts at 132 and the
                // sprite id is read at 122. Setting the position to next keeps the loop in step
                // however much of the frame was read.
                int length = data.ReadShort();
                var next = data.Position + length;
                data.Skip(20);
                var spriteId = data.ReadS();
                if (!string.IsNullOrEmpty(spriteId) && pkg.TryGetAtlasFile(spriteId) is { Length: > 0 } file)
                {
                    files.Add(file);
                }

                data.Position = next;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            // Files found before the damaged spot stay in the list.
            Log.Warning($"The movie clip '{item.name}' of UI package '{pkg.name}' has damaged data: {e.Message}");
        }
        finally
        {
            data.Position = keep;
        }
    }

    private void RichTextFiles(GRichTextField rich, List<string> files)
    {
        // A text without a font of its own is drawn with the default one. A font that is no
        // package item adds no file.
        var fontUrl = string.IsNullOrEmpty(rich.font) ? UIConfig.defaultFont : rich.font;
        if (UIPackage.GetItemByURL(fontUrl) is { } fontItem)
        {
            files.Add(FontFile(fontItem));
        }

        foreach (var element in rich.htmlElements)
        {
            if (element.htmlObject is { loader: { } loader })
            {
                var set = new HashSet<string>(StringComparer.Ordinal);
                GetAtlasNames(loader, ref set);
                files.AddRange(set);
            }
        }
    }

    private void AddObjectFiles(GObject obj, HashSet<string> set)
    {
        _scratchFiles.Clear();
        if (obj is GRichTextField rich)
        {
            RichTextFiles(rich, _scratchFiles);
        }

        _scratchFiles.Add(LoaderFile(obj));
        MovieClipFiles(obj, _scratchFiles);
        _scratchFiles.Add(FileOf(obj.packageItem));
        foreach (var file in _scratchFiles)
        {
            AddNonEmpty(set, file);
        }
    }

    private static void AddNonEmpty(HashSet<string> set, string? file)
    {
        // The lookups answer with an empty string when they find no atlas, and those must not
        // enter the set as names.
        if (!string.IsNullOrEmpty(file))
        {
            set.Add(file);
        }
    }

    /// <summary>The package's run of records: from its first record for as long as the records name the package.</summary>
    private IEnumerable<FairyAtlas> Run(string pkg)
    {
        if (!pkgAtlasMap.TryGetValue(pkg, out var start))
        {
            yield break;
        }

        // With records of packages A, A, B, B the start for B is 2 and the run ends with the
        // array; for A it is 0 and the run ends at the first B. An unknown package gives an empty
        // run.
        for (var i = start; i < atlasAssets.Length && atlasAssets[i].packagename == pkg; i++)
        {
            yield return atlasAssets[i];
        }
    }

    /// <summary>
    /// The item must be the one bound now: a late notice about an item that has since been replaced
    /// must not release the texture its successor uses.
    /// </summary>
    private void OnReleaseResource(PackageItem item)
    {
        // The last drawn graphic let go of the atlas: unbind it and release the texture; the item's toolkit texture stays.
        if (item.file is { } file && atlasMap.TryGetValue(file, out var atlas) && ReferenceEquals(atlas.item, item))
        {
            atlas.item = null;
            atlas.ReleaseTexture();
        }
    }

    protected override void OnInit()
    {
        releaseCanceler = new CancellationTokenSource();
        pkgAtlasMap.Clear();
        atlasMap.Clear();
        for (var i = 0; i < atlasAssets.Length; i++)
        {
            var atlas = atlasAssets[i];
            if (atlas.filename.Length > 0)
            {
                // When two records share a file name the later one is found, whereas for a package
                // the first position is kept, as Run needs the start of the run.
                atlasMap[atlas.filename] = atlas;
            }

            if (atlas.packagename.Length > 0)
            {
                pkgAtlasMap.TryAdd(atlas.packagename, i);
            }

            // A record without panels or without a file name starts with nothing held.
            if (atlas.IsUnused || atlas.filename.Length == 0)
            {
                atlas.ReleaseTexture();
            }
        }

        // The flag keeps a repeated OnInit from adding the handler twice.
        if (!_subscribed)
        {
            UIPackage.onReleaseResource += OnReleaseResource;
            _subscribed = true;
        }

        EventHelper.On(this);
    }

    protected override void OnRelease()
    {
        EventHelper.Off(this);
        // Cancelling comes before disposing, so calls still waiting for a texture stop and report
        // false.
        releaseCanceler?.Cancel();
        releaseCanceler?.Dispose();
        releaseCanceler = null;
        if (_subscribed)
        {
            // The event is static and would otherwise keep this manager referenced after its
            // release.
            UIPackage.onReleaseResource -= OnReleaseResource;
            _subscribed = false;
        }

        PurgeAllAtlases();
        Stage.inst.RemoveAllAtlasRefs();
    }
}
