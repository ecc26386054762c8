/*
 * Shows one piece of content under a root container: an image, a movie clip or a component.
 * Setting url clears the old content and runs LoadContent, which loads a package item itself or
 * calls LoadExternal, whose outcome comes back through OnExternalLoadSuccess or
 * OnExternalLoadFailed. Loaded content sets the source size and ends in UpdateLayout, which scales
 * and aligns it. _contentItem and _showingErrorSign record where the shown texture came from, and
 * ClearContent relies on them to decide whether FreeExternal is called.
 */
using System.Numerics;
using Engine.Logging;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>
/// Shows a package item (image, movie clip or component) by URL, or an external texture. Content is fitted by the
/// fill mode and aligned inside the loader.
/// </summary>
public class GLoader : GObject
{
    /// <summary>
    /// Assigned in CreateDisplayObject, which the GObject constructor calls. Field initializers run
    /// before that constructor, so the null here does not overwrite the container.
    /// </summary>
    private Container _root = null!;
    private Image _image = null!;
    /// <summary>
    /// Made when the first movie clip is loaded, then kept and hidden between uses, so it can be
    /// non-null while something else is shown.
    /// </summary>
    private MovieClip? _movieClip;
    private string? _url;
    private AlignType _align;
    private VertAlignType _verticalAlign;
    private FillType _fill;
    private bool _autoSize;
    private bool _shrinkOnly;
    /// <summary>
    /// With autoSize, UpdateLayout calls SetSize, which comes back through HandleSizeChanged. This
    /// flag ends that loop.
    /// </summary>
    private bool _updatingLayout;
    /// <summary>
    /// The package item behind the content. Null for an external texture, an unresolved URL or an
    /// empty loader.
    /// </summary>
    private PackageItem? _contentItem;
    private bool _showingErrorSign;

    protected override void CreateDisplayObject()
    {
        _root = new Container();
        _image = new Image { touchable = false };
        _root.AddChild(_image);
        displayObject = _root;
    }

    /// <summary>"ui://..." of a package item, or an external address handled by <see cref="LoadExternal"/>.</summary>
    public string? url
    {
        get => _url;
        set
        {
            // Assigning the same URL does not load again, even after a failure. To retry, set null
            // first and then the URL.
            if (_url == value)
            {
                return;
            }

            // Runs before _url changes, so a FreeExternal override still sees the URL of the
            // texture it is letting go.
            ClearContent();
            _url = value;
            LoadContent();
            UpdateGear(GearBase.Icon);
        }
    }

    public override string? icon
    {
        get => _url;
        set => url = value;
    }

    /// <summary>The texture shown (an item's or an external one). Setting it shows that texture.</summary>
    public NTexture? texture
    {
        get => _image.texture;
        set
        {
            _image.texture = value;
            _image.visible = value is not null;
            // Any texture set here counts as ordinary content, so OnExternalLoadFailed has to
            // raise the flag again after using this setter.
            _showingErrorSign = false;
            // A null texture leaves the earlier source size as it was.
            if (value is not null)
            {
                sourceWidth = value.width;
                sourceHeight = value.height;
            }

            UpdateLayout();
        }
    }

    /// <summary>The component shown, when the URL names a component.</summary>
    public GComponent? component { get; private set; }

    /// <summary>What is drawn: the image, the movie clip or null.</summary>
    public DisplayObject? content => component is not null ? null : _movieClip is { visible: true } ? _movieClip : _image.texture is not null ? _image : null;

    public Image image => _image;

    public MovieClip? movieClip => _movieClip;

    public Vector4 color
    {
        get => _image.color;
        set
        {
            _image.color = value;
            if (_movieClip is not null)
            {
                _movieClip.color = value;
            }

            UpdateGear(GearBase.Color);
        }
    }

    public AlignType align
    {
        get => _align;
        set
        {
            _align = value;
            UpdateLayout();
        }
    }

    public VertAlignType verticalAlign
    {
        get => _verticalAlign;
        set
        {
            _verticalAlign = value;
            UpdateLayout();
        }
    }

    public FillType fill
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateLayout();
        }
    }

    public bool shrinkOnly
    {
        get => _shrinkOnly;
        set
        {
            _shrinkOnly = value;
            UpdateLayout();
        }
    }

    /// <summary>The loader takes the size of its content.</summary>
    public bool autoSize
    {
        get => _autoSize;
        set
        {
            _autoSize = value;
            UpdateLayout();
        }
    }

    public bool playing
    {
        // Without a movie clip this reads false, and a write is dropped rather than remembered for
        // a later clip.
        get => _movieClip?.playing ?? false;
        set
        {
            if (_movieClip is not null)
            {
                _movieClip.playing = value;
            }
        }
    }

    /// <summary>After a failed load, show the image of <see cref="UIConfig.loaderErrorSign"/> (when one is set).</summary>
    public bool showErrorSign { get; set; } = true;

    /// <summary>True after an external load failed, until new content is set.</summary>
    public bool loadFailed { get; private set; }

    public EventListener onLoadSuccess => GetListener("onLoadSuccess");

    public EventListener onLoadFailed => GetListener("onLoadFailed");

    /// <summary>An external texture arrived: it is shown (and its use counted by the drawn image).</summary>
    public virtual void OnExternalLoadSuccess(NTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        loadFailed = false;
        _showingErrorSign = false;
        // The parameter hides the property, so "this." is needed to reach the setter that shows
        // the texture and lays it out.
        this.texture = texture;
        // Dispatched last, so listeners find the texture and layout in place.
        DispatchEvent("onLoadSuccess");
    }

    /// <summary>An external load failed: the loader shows nothing (its error state).</summary>
    public virtual void OnExternalLoadFailed()
    {
        loadFailed = true;
        // A sign is used only when showErrorSign is on and the configured URL resolves to an image
        // item. Otherwise it is null and the loader is left without a texture.
        var sign = showErrorSign && UIPackage.GetItemByURL(UIConfig.loaderErrorSign) is { type: PackageItemType.Image } item
            ? (NTexture?)item.Load()
            : null;
        texture = sign;
        // Must follow the assignment above, whose setter clears the flag. In the other order,
        // ClearContent could pass the sign's texture to FreeExternal.
        _showingErrorSign = sign is not null;
        DispatchEvent("onLoadFailed");
    }

    /// <summary>
    /// A URL that is not a package item: the base waits for whoever fetches it (a texture manager) to hand the
    /// texture over with <see cref="OnExternalLoadSuccess"/> or report <see cref="OnExternalLoadFailed"/>; a subclass
    /// may fetch it itself.
    /// </summary>
    protected virtual void LoadExternal()
    {
    }

    /// <summary>Lets go of an external texture being replaced.</summary>
    protected virtual void FreeExternal(NTexture texture)
    {
    }

    private void LoadContent()
    {
        // Reset before any branch, so an empty URL also clears an earlier failure.
        loadFailed = false;
        if (string.IsNullOrEmpty(_url))
        {
            return;
        }

        if (!_url.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
        {
            // Returns without waiting for a result. _contentItem stays null, which marks a texture
            // that arrives later as external.
            LoadExternal();
            return;
        }

        var item = UIPackage.GetItemByURL(_url);
        if (item is null)
        {
            Log.Warning($"Loader \"{name}\": no loaded package has \"{_url}\".");
            OnExternalLoadFailed();
            return;
        }

        // Set before the texture is shown, so that ClearContent knows it belongs to a package and
        // does not pass it to FreeExternal.
        _contentItem = item;
        switch (item.type)
        {
            case PackageItemType.Image:
                _image.scale9Grid = item.scale9Grid;
                _image.scaleByTile = item.scaleByTile;
                _image.SetSize(0, 0);
                texture = (NTexture?)item.Load();
                break;
            case PackageItemType.MovieClip:
                _movieClip ??= new MovieClip { touchable = false };
                // The clip stays under the root after its first use, so it is added only once.
                if (_movieClip.parent is null)
                {
                    _root.AddChild(_movieClip);
                }

                _movieClip.visible = true;
                _movieClip.clip = (MovieClipData?)item.Load();
                // The size comes from the package item, not from the clip data, and UpdateLayout
                // needs it to work out the scale.
                sourceWidth = item.width;
                sourceHeight = item.height;
                UpdateLayout();
                break;
            case PackageItemType.Component:
                var obj = UIObjectFactory.NewObject(item, null);
                // The factory may return another kind of object for a component item. It is
                // disposed here because nothing else will hold it, and the load counts as failed.
                if (obj is not GComponent c)
                {
                    obj.Dispose();
                    OnExternalLoadFailed();
                    return;
                }

                component = c;
                sourceWidth = c.width;
                sourceHeight = c.height;
                // Only the display object is attached; the component does not become a child of
                // the loader. Events still climb to the loader, because bubbleOwner falls back to
                // the owner of the display object above.
                _root.AddChild(c.displayObject);
                UpdateLayout();
                break;
            default:
                OnExternalLoadFailed();
                break;
        }
    }

    private void ClearContent()
    {
        // The error sign belongs to its package, not to whoever fetched the failed texture.
        if (_image.texture is { } tex && _contentItem is null && !_showingErrorSign)
        {
            // A texture assigned directly through the setter also arrives here when no package
            // item is loaded, so an override must expect textures it did not fetch.
            FreeExternal(tex);
        }

        _showingErrorSign = false;

        _image.texture = null;
        _image.scale9Grid = null;
        if (_movieClip is not null)
        {
            _movieClip.clip = null;
            _movieClip.visible = false;
        }

        if (component is not null)
        {
            // The component has no toolkit parent to remove it, so its display object is taken off
            // the root by hand before it is disposed.
            component.displayObject.RemoveFromParent();
            component.Dispose();
            component = null;
        }

        _contentItem = null;
    }

    private void UpdateLayout()
    {
        if (_updatingLayout)
        {
            return;
        }

        float cw = sourceWidth, ch = sourceHeight;
        // Without a source size there is nothing to fit, and the divisions below need both values
        // above zero.
        if (cw <= 0 || ch <= 0)
        {
            return;
        }

        _updatingLayout = true;
        if (_autoSize)
        {
            SetSize(cw, ch);
        }

        float sx = 1, sy = 1;
        if (_fill != FillType.None && width > 0 && height > 0)
        {
            // For content of 200 x 100 in a loader of 100 x 100 these are 0.5 and 1. Scale picks
            // 0.5 and shows it whole at 100 x 50; ScaleNoBorder picks 1 and lets it overflow at
            // 200 x 100. A fill value without a case keeps both factors and stretches the content.
            sx = width / cw;
            sy = height / ch;
            switch (_fill)
            {
                case FillType.Scale:
                    sx = sy = Math.Min(sx, sy);
                    break;
                case FillType.ScaleMatchHeight:
                    sx = sy;
                    break;
                case FillType.ScaleMatchWidth:
                    sy = sx;
                    break;
                case FillType.ScaleNoBorder:
                    sx = sy = Math.Max(sx, sy);
                    break;
            }

            // Caps the factors after the fill mode has chosen them, so content of 50 x 50 in a
            // loader of 100 x 100 stays at its own size.
            if (_shrinkOnly)
            {
                sx = Math.Min(1, sx);
                sy = Math.Min(1, sy);
            }
        }

        var w = cw * sx;
        var h = ch * sy;
        // The offset is negative when the content is wider than the loader: 200 in 100, centred,
        // gives -50 and overflows equally on both sides.
        var ox = _align switch { AlignType.Center => (width - w) / 2, AlignType.Right => width - w, _ => 0 };
        var oy = _verticalAlign switch { VertAlignType.Middle => (height - h) / 2, VertAlignType.Bottom => height - h, _ => 0 };
        if (component is not null)
        {
            // The display object is moved and scaled, not the component, so its own x, y, width
            // and scale keep their values.
            component.displayObject.SetXY(ox, oy);
            component.displayObject.scale = new Vector2(sx, sy);
        }
        else
        {
            _image.SetXY(ox, oy);
            _image.SetSize(w, h);
            if (_movieClip is not null)
            {
                _movieClip.SetXY(ox, oy);
                _movieClip.SetSize(w, h);
                _movieClip.scale = new Vector2(sx, sy);
            }
        }

        _updatingLayout = false;
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        UpdateLayout();
    }

    public override void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        // Done before the base call, while the root and image still exist, because the base class
        // disposes the display object.
        ClearContent();
        base.Dispose();
    }

    internal override void Setup_BeforeAdd(ByteBuffer buffer, ChildRecord record)
    {
        base.Setup_BeforeAdd(buffer, record);
        buffer.Position = 0;
        var u = buffer.ReadS();
        // Written to the fields rather than the properties, which would run a layout for each one.
        // The reads must keep this order, as it is the data layout.
        _align = (AlignType)buffer.ReadByte();
        _verticalAlign = (VertAlignType)buffer.ReadByte();
        _fill = (FillType)buffer.ReadByte();
        _shrinkOnly = buffer.ReadBool();
        _autoSize = buffer.ReadBool();
        var play = buffer.ReadBool();
        var frame = buffer.ReadInt();
        _image.color = buffer.ReadColor();
        // Assigned after the layout settings, so the content is fitted with them as it loads. The
        // clip's playing state and frame wait until after it, because loading is what creates
        // _movieClip.
        url = u;
        if (_movieClip is not null)
        {
            _movieClip.playing = play;
            _movieClip.frame = frame;
        }
    }
}
