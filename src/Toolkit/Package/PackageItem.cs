using System.Drawing;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>One resource of a package: an atlas, an image, a font, a movie clip or a component.</summary>
public sealed class PackageItem
{
    internal PackageItem(UIPackage owner)
    {
        this.owner = owner;
    }

    public UIPackage owner { get; }

    public PackageItemType type { get; internal set; }

    public string id { get; internal set; } = string.Empty;

    public string name { get; internal set; } = string.Empty;

    /// <summary>For atlases: the file the atlas image is loaded from (e.g. "RC_Login_atlas0.png").</summary>
    public string? file { get; internal set; }

    public bool exported { get; internal set; }

    public int width { get; internal set; }

    public int height { get; internal set; }

    /// <summary>The item's own data (components, fonts, movie clips), with the package's string table.</summary>
    public ByteBuffer? rawData { get; internal set; }

    public RectangleF? scale9Grid { get; internal set; }

    public bool scaleByTile { get; internal set; }

    /// <summary>The texture of an atlas or image; set by the package or by a resource loader.</summary>
    public NTexture? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
            {
                return;
            }

            _texture = value;
            if (type == PackageItemType.Atlas && value is not null)
            {
                // Whoever gives an atlas a new texture still gets the release notification and a reload on demand.
                owner.WatchAtlasTexture(this, value);
            }
        }
    }

    /// <summary>The class made for this component instead of the plain one; null for the default.</summary>
    public Func<GComponent>? extensionCreator { get; set; }

    public string url => UIPackage.URL_PREFIX + owner.id + id;

    // Built on first use and kept while the package lives.
    internal ComponentData? componentData;
    internal BitmapFont? bitmapFont;
    internal MovieClipData? movieClip;
    internal bool decoded;

    // The resource loader was asked for this atlas and has not given it a native texture yet.
    internal bool resourceRequested;
    private NTexture? _texture;

    /// <summary>Loads what the item needs (textures, glyphs, frames) and returns its main asset.</summary>
    public object? Load() => owner.GetItemAsset(this);
}
