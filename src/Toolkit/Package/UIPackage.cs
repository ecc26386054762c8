using System.Drawing;
using Engine;
using Engine.Logging;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>
/// A package of UI resources: a description (items, sprites, components) plus atlas images that a resource
/// loader supplies. Packages are found by id or name; items by name or by "ui://" URL.
/// </summary>
public sealed class UIPackage
{
    public const string URL_PREFIX = "ui://";
    public const int FormatVersion = 1;
    internal static readonly byte[] Magic = "SVUI"u8.ToArray();

    private static readonly Dictionary<string, UIPackage> s_byId = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, UIPackage> s_byName = new(StringComparer.Ordinal);
    private readonly List<PackageItem> _items = [];
    private readonly Dictionary<string, PackageItem> _itemsById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageItem> _itemsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasSprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<(string id, string name)> _dependencies = [];
    private LoadResource? _loadFunc;
    private string[] _strings = [];

    /// <summary>Asks for a resource of a package: the name (the asset prefix and the file without extension), its extension, the asset type and the item.</summary>
    public delegate void LoadResource(string name, string extension, Type type, PackageItem item);

    private UIPackage()
    {
    }

    /// <summary>Raised with an atlas item when no drawn graphic uses its texture any more.</summary>
    public static event Action<PackageItem>? onReleaseResource;

    public string id { get; private set; } = string.Empty;

    public string name { get; private set; } = string.Empty;

    /// <summary>The prefix under which the resource loader is asked for this package's files.</summary>
    public string assetPath { get; private set; } = string.Empty;

    public IReadOnlyList<PackageItem> items => _items;

    /// <summary>Sprite id to sprite, each naming the atlas item it lies in.</summary>
    public IReadOnlyDictionary<string, AtlasSprite> sprites => _sprites;

    public IReadOnlyList<(string id, string name)> dependencies => _dependencies;

    public static IReadOnlyCollection<UIPackage> GetPackages() => s_byId.Values;

    /// <summary>Adds a package from its description bytes; an already loaded package (same id) is returned as it is.</summary>
    public static UIPackage AddPackage(byte[] descData, string assetNamePrefix, LoadResource? loadFunc)
    {
        ArgumentNullException.ThrowIfNull(descData);
        var pkg = new UIPackage { assetPath = assetNamePrefix ?? string.Empty, _loadFunc = loadFunc };
        pkg.LoadDescription(descData, assetNamePrefix ?? "package");
        if (s_byId.TryGetValue(pkg.id, out var existing))
        {
            return existing;
        }

        s_byId[pkg.id] = pkg;
        s_byName[pkg.name] = pkg;
        UIObjectFactory.ApplyPendingExtensions(pkg);
        return pkg;
    }

    public static UIPackage? GetById(string id) => s_byId.GetValueOrDefault(id);

    public static UIPackage? GetByName(string name) => s_byName.GetValueOrDefault(name);

    /// <summary>Removes a package by id or name and unloads its textures.</summary>
    public static void RemovePackage(string packageIdOrName)
    {
        if (!s_byId.TryGetValue(packageIdOrName, out var pkg) && !s_byName.TryGetValue(packageIdOrName, out pkg))
        {
            throw new ArgumentException($"No package \"{packageIdOrName}\" is loaded.", nameof(packageIdOrName));
        }

        pkg.Dispose();
        s_byId.Remove(pkg.id);
        s_byName.Remove(pkg.name);
    }

    public static void RemoveAllPackages()
    {
        foreach (var pkg in s_byId.Values.ToArray())
        {
            pkg.Dispose();
        }

        s_byId.Clear();
        s_byName.Clear();
    }

    public static string? GetItemURL(string pkgName, string resName)
    {
        var pkg = GetByName(pkgName);
        var pi = pkg?.GetItemByName(resName);
        return pi is null ? null : URL_PREFIX + pkg!.id + pi.id;
    }

    /// <summary>The item of "ui://pkgId+itemId" or "ui://pkgName/itemName"; null when unknown.</summary>
    public static PackageItem? GetItemByURL(string? url)
    {
        if (url is null || !url.StartsWith(URL_PREFIX, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = url.AsSpan(URL_PREFIX.Length);
        var slash = rest.IndexOf('/');
        if (slash >= 0)
        {
            var pkg = GetByName(rest[..slash].ToString());
            return pkg?.GetItemByName(rest[(slash + 1)..].ToString());
        }

        foreach (var pkg in s_byId.Values)
        {
            if (rest.Length > pkg.id.Length && rest.StartsWith(pkg.id, StringComparison.Ordinal))
            {
                return pkg.GetItem(rest[pkg.id.Length..].ToString());
            }
        }

        return null;
    }

    /// <summary>"ui://pkgName/itemName" becomes "ui://pkgId+itemId"; other texts are returned unchanged; null or empty give null.</summary>
    public static string? NormalizeURL(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        if (!url.StartsWith(URL_PREFIX, StringComparison.Ordinal))
        {
            return url;
        }

        var slash = url.IndexOf('/', URL_PREFIX.Length);
        if (slash < 0)
        {
            return url;
        }

        return GetItemURL(url[URL_PREFIX.Length..slash], url[(slash + 1)..]);
    }

    public static GObject? CreateObject(string pkgName, string resName) => GetByName(pkgName)?.CreateObject(resName);

    /// <summary>Creates the component as <paramref name="userClass"/> (a toolkit object class with a public parameterless constructor).</summary>
    public static GObject? CreateObject(string pkgName, string resName, Type userClass) => GetByName(pkgName)?.CreateObject(resName, userClass);

    public static GObject? CreateObjectFromURL(string url)
    {
        var pi = GetItemByURL(url);
        return pi is null ? null : UIObjectFactory.NewObject(pi, null);
    }

    public static GObject? CreateObjectFromURL(string url, Type userClass)
    {
        var pi = GetItemByURL(url);
        return pi is null ? null : UIObjectFactory.NewObject(pi, userClass);
    }

    public PackageItem? GetItem(string itemId) => _itemsById.GetValueOrDefault(itemId);

    public PackageItem? GetItemByName(string itemName) => _itemsByName.GetValueOrDefault(itemName);

    public GObject? CreateObject(string resName)
    {
        var pi = GetItemByName(resName);
        return pi is null ? null : UIObjectFactory.NewObject(pi, null);
    }

    public GObject? CreateObject(string resName, Type userClass)
    {
        var pi = GetItemByName(resName);
        return pi is null ? null : UIObjectFactory.NewObject(pi, userClass);
    }

    /// <summary>The atlas file of the item's sprite, or "" when the sprite table has none.</summary>
    public string TryGetAtlasFile(PackageItem item) => TryGetAtlasFile(item.id);

    public string TryGetAtlasFile(string itemId) =>
        _sprites.TryGetValue(itemId, out var s) ? s.atlas.file ?? string.Empty : string.Empty;

    /// <summary>Gives an item its loaded asset: for an atlas, the native texture (reloading the item's texture if it has one).</summary>
    public void SetItemAsset(PackageItem item, object? asset, DestroyMethod destroyMethod)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.owner != this)
        {
            throw new ArgumentException($"Item \"{item.name}\" belongs to package \"{item.owner.name}\", not \"{name}\".", nameof(item));
        }

        if (item.type != PackageItemType.Atlas)
        {
            throw new ArgumentException($"Only atlas items take a loaded texture; \"{item.name}\" is a {item.type}.", nameof(item));
        }

        var (w, h) = NativeSize(asset, item);
        if (asset is not null)
        {
            item.resourceRequested = false;
        }

        if (item.texture is { } tex)
        {
            tex.destroyMethod = destroyMethod;
            tex.Reload(asset, null, w, h);
        }
        else
        {
            item.texture = new NTexture(asset, w, h) { destroyMethod = destroyMethod };
        }
    }

    /// <summary>Loads what an item needs and returns its main asset (texture, font, clip or component data).</summary>
    public object? GetItemAsset(PackageItem item)
    {
        switch (item.type)
        {
            case PackageItemType.Atlas:
                if (item.texture is null)
                {
                    // The texture exists from now on so regions can be made; its native texture may come later.
                    item.texture = new NTexture(null, item.width, item.height);
                    RequestAtlas(item);
                }
                else
                {
                    EnsureAtlasNative(item);
                }

                return item.texture;
            case PackageItemType.Image:
                if (item.texture is null && _sprites.TryGetValue(item.id, out var sprite))
                {
                    var atlas = (NTexture)GetItemAsset(sprite.atlas)!;
                    item.texture = new NTexture(atlas, sprite.rect, sprite.rotated);
                }
                else if (item.texture is not null && _sprites.TryGetValue(item.id, out var placed))
                {
                    EnsureAtlasNative(placed.atlas);
                }

                return item.texture;
            case PackageItemType.Font:
                return item.bitmapFont ??= BitmapFont.Read(this, item);
            case PackageItemType.MovieClip:
                if (item.movieClip is null)
                {
                    item.movieClip = MovieClipReader.Read(this, item);
                }

                return item.movieClip;
            case PackageItemType.Component:
                return GetComponentData(item);
            default:
                return null;
        }
    }

    /// <summary>A texture region for a sprite id, or null.</summary>
    internal NTexture? GetSpriteTexture(string spriteId)
    {
        if (_itemsById.TryGetValue(spriteId, out var pi) && pi.type == PackageItemType.Image)
        {
            return (NTexture?)GetItemAsset(pi);
        }

        if (!_sprites.TryGetValue(spriteId, out var sprite))
        {
            return null;
        }

        var atlas = (NTexture)GetItemAsset(sprite.atlas)!;
        return new NTexture(atlas, sprite.rect, sprite.rotated);
    }

    internal ComponentData GetComponentData(PackageItem item)
    {
        if (item.type != PackageItemType.Component)
        {
            throw new InvalidOperationException($"\"{item.name}\" of package \"{name}\" is a {item.type}, not a component.");
        }

        return item.componentData ??= ComponentData.Read(item.rawData ?? throw new InvalidDataException($"Component \"{item.name}\" has no data."), item.name);
    }

    /// <summary>Drops the native textures of the atlases (the items keep their textures, ready for a reload).</summary>
    public void UnloadAssets()
    {
        foreach (var pi in _items)
        {
            if (pi.type == PackageItemType.Atlas)
            {
                pi.texture?.Unload();
            }
        }
    }

    /// <summary>Asks the resource loader again for every atlas whose native texture was dropped.</summary>
    public void ReloadAssets()
    {
        foreach (var pi in _items)
        {
            if (pi.type == PackageItemType.Atlas && pi.texture is { } tex && !HasNative(tex))
            {
                RequestAtlas(pi);
            }
        }
    }

    private void Dispose()
    {
        foreach (var pi in _items)
        {
            if (pi.type == PackageItemType.Atlas)
            {
                pi.texture?.Dispose();
            }

            pi.texture = null;
            pi.extensionCreator = null;
        }
    }

    private void RequestResource(PackageItem item)
    {
        var file = item.file ?? item.id;
        var ext = Path.GetExtension(file);
        var baseName = Path.GetFileNameWithoutExtension(file);
        // Files are named after the package; the loader is asked under the package's asset prefix instead.
        var suffix = baseName.StartsWith(name, StringComparison.Ordinal) ? baseName[name.Length..] : "_" + baseName;
        var prefix = assetPath.Length > 0 ? assetPath : name;
        try
        {
            _loadFunc?.Invoke(prefix + suffix, ext, typeof(NTexture), item);
        }
        catch (Exception e)
        {
            Log.Error($"Loading \"{file}\" of UI package \"{name}\" failed: {e.Message}");
            Log.Exception(e);
        }
    }

    internal void WatchAtlasTexture(PackageItem item, NTexture tex)
    {
        tex.onRelease += _ =>
        {
            if (ReferenceEquals(item.texture, tex))
            {
                onReleaseResource?.Invoke(item);
            }
        };
        tex.nativeMissing = () => EnsureAtlasNative(item);
        tex.onSizeChanged += t =>
        {
            // A native texture given by any road (the loader, or a reload by whoever owns it) answers the request.
            if (ReferenceEquals(item.texture, t) && HasNative(t))
            {
                item.resourceRequested = false;
            }
        };
    }

    /// <summary>
    /// An atlas whose native texture is gone (unloaded, or destroyed by whoever owns it) is asked for again when
    /// something needs it; one request at a time, until the loader answers.
    /// </summary>
    internal void EnsureAtlasNative(PackageItem item)
    {
        if (item.resourceRequested || item.texture is not { } tex || tex.disposed || HasNative(tex) || !ReferenceEquals(GetById(id), this))
        {
            return;
        }

        RequestAtlas(item);
    }

    private static bool HasNative(NTexture tex) => tex.nativeTexture switch
    {
        null => false,
        Engine.Core.EngineObject engineObject => !engineObject.IsDestroyed,
        _ => true,
    };

    private void RequestAtlas(PackageItem item)
    {
        if (Engine.Loop.Time.IsPlaying)
        {
            Stage.inst.InitAtlasRef(item.file ?? string.Empty);
        }

        item.resourceRequested = true;
        RequestResource(item);
    }

    private static (int, int) NativeSize(object? asset, PackageItem item) => asset switch
    {
        INativeTextureSize s => (s.Width, s.Height),
        Engine.Assets.Texture t => (t.Width, t.Height),
        _ => (item.width, item.height),
    };

    private void LoadDescription(byte[] data, string source)
    {
        try
        {
            var b = new ByteBuffer(data);
            if (data.Length < 6 || !data.AsSpan(0, 4).SequenceEqual(Magic))
            {
                throw new InvalidDataException("it is not a UI package (wrong magic)");
            }

            b.Position = 4;
            var version = b.ReadUshort();
            if (version != FormatVersion)
            {
                throw new InvalidDataException($"its format version is {version}; this build reads version {FormatVersion}");
            }

            const int table = 6;
            if (!b.Seek(table, 0))
            {
                throw new InvalidDataException("its header block is missing");
            }

            id = b.ReadString();
            name = b.ReadString();
            if (id.Length == 0 || name.Length == 0)
            {
                throw new InvalidDataException("its id or name is empty");
            }

            if (b.Seek(table, 1))
            {
                var n = b.ReadInt();
                if (n < 0 || n > ushort.MaxValue)
                {
                    throw new InvalidDataException($"its string table claims {n} strings");
                }

                _strings = new string[n];
                for (var i = 0; i < n; i++)
                {
                    _strings[i] = b.ReadString();
                }
            }

            b.StringTable = _strings;
            if (b.Seek(table, 2))
            {
                int n = b.ReadUshort();
                for (var i = 0; i < n; i++)
                {
                    var rec = b.ReadBuffer(b.ReadInt());
                    var pi = new PackageItem(this)
                    {
                        type = (PackageItemType)rec.ReadByte(),
                        id = rec.ReadS() ?? throw new InvalidDataException($"item {i} has no id"),
                        name = rec.ReadS() ?? string.Empty,
                        file = rec.ReadS(),
                        exported = rec.ReadBool(),
                        width = rec.ReadInt(),
                        height = rec.ReadInt(),
                    };
                    if (rec.ReadBool())
                    {
                        pi.scale9Grid = new RectangleF(rec.ReadFloat(), rec.ReadFloat(), rec.ReadFloat(), rec.ReadFloat());
                    }

                    pi.scaleByTile = rec.ReadBool();
                    var rawLength = rec.ReadInt();
                    if (rawLength > 0)
                    {
                        pi.rawData = rec.ReadBuffer(rawLength);
                    }

                    _items.Add(pi);
                    _itemsById[pi.id] = pi;
                    if (pi.name.Length > 0)
                    {
                        _itemsByName.TryAdd(pi.name, pi);
                    }
                }
            }

            if (b.Seek(table, 3))
            {
                int n = b.ReadUshort();
                for (var i = 0; i < n; i++)
                {
                    var itemId = b.ReadS() ?? string.Empty;
                    var atlasId = b.ReadS() ?? string.Empty;
                    var rect = new RectangleF(b.ReadInt(), b.ReadInt(), b.ReadInt(), b.ReadInt());
                    var rotated = b.ReadBool();
                    if (!_itemsById.TryGetValue(atlasId, out var atlas) || atlas.type != PackageItemType.Atlas)
                    {
                        throw new InvalidDataException($"sprite \"{itemId}\" names atlas \"{atlasId}\", which is not an atlas of the package");
                    }

                    _sprites[itemId] = new AtlasSprite(atlas, rect, rotated);
                }
            }

            if (b.Seek(table, 4))
            {
                int n = b.ReadUshort();
                for (var i = 0; i < n; i++)
                {
                    _dependencies.Add((b.ReadS() ?? string.Empty, b.ReadS() ?? string.Empty));
                }
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The UI package description \"{source}\" cannot be read: {e.Message}.", e);
        }
    }
}

/// <summary>A native texture that knows its size (so an atlas can take its real size when it arrives).</summary>
public interface INativeTextureSize
{
    int Width { get; }

    int Height { get; }
}
