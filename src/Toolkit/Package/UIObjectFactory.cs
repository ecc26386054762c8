/*
 * Chooses the class for each toolkit object, creates it and has it build itself from its package
 * item. Bindings from URL to creator live in a static table and are also copied onto items that
 * are already loaded; UIPackage calls ApplyPendingExtensions to do the same for packages added
 * later. Child records resolve to an item first and fall back to a bare object by type. On every
 * path that starts from an item, packageItem is assigned before Construct runs.
 */
using Engine;

namespace Toolkit;

/// <summary>
/// Makes toolkit objects for package items and child records. Components can be bound to a class of their own by
/// URL (an extension); the binding lasts until it is cleared.
/// </summary>
public static class UIObjectFactory
{
    /// <summary>
    /// Keys are in id form where the item could be resolved at binding time, and otherwise the URL
    /// as given. Binding the same key again replaces the earlier creator.
    /// </summary>
    private static readonly Dictionary<string, Func<GComponent>> s_extensions = new(StringComparer.Ordinal);
    private static Func<GLoader>? s_loaderCreator;

    /// <summary>Components of <paramref name="url"/> are made as <paramref name="type"/> (a <see cref="GComponent"/> class).</summary>
    public static void SetPackageItemExtension(string url, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // GetConstructor finds public constructors only, so an unsuitable class fails here, at
        // binding time, and not later when a component is first created.
        if (!typeof(GComponent).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} must be a component class with a public parameterless constructor.", nameof(type));
        }

        SetPackageItemExtension(url, () => (GComponent)Activator.CreateInstance(type)!);
    }

    public static void SetPackageItemExtension(string url, Func<GComponent> creator)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(creator);
        if (url.Length == 0)
        {
            throw new ArgumentException("The URL is empty.", nameof(url));
        }

        // Bound by name when the package (or the item) is not loaded yet; applied when it is.
        var key = UIPackage.NormalizeURL(url) ?? url;
        s_extensions[key] = creator;
        if (UIPackage.GetItemByURL(key) is { } pi)
        {
            pi.extensionCreator = creator;
        }
    }

    public static void SetLoaderExtension(Func<GLoader>? creator) => s_loaderCreator = creator;

    /// <summary>Forgets every extension binding and clears the items' extension classes.</summary>
    public static void Clear()
    {
        // Must run before the table is emptied, since the keys are the only record of which items
        // were given a creator. Keys whose item is not loaded are passed over.
        foreach (var key in s_extensions.Keys)
        {
            if (UIPackage.GetItemByURL(key) is { } pi)
            {
                pi.extensionCreator = null;
            }
        }

        s_extensions.Clear();
        s_loaderCreator = null;
    }

    public static int extensionCount => s_extensions.Count;

    /// <summary>
    /// AddPackage calls this after registering the package, because GetItemByURL searches the
    /// registered packages and would find nothing earlier.
    /// </summary>
    internal static void ApplyPendingExtensions(UIPackage pkg)
    {
        foreach (var (key, creator) in s_extensions)
        {
            // Accepts both key forms, by package name and by package id. This is only a filter;
            // GetItemByURL decides whether the key really names an item.
            if (key.StartsWith(UIPackage.URL_PREFIX + pkg.name + "/", StringComparison.Ordinal) ||
                key.StartsWith(UIPackage.URL_PREFIX + pkg.id, StringComparison.Ordinal))
            {
                if (UIPackage.GetItemByURL(key) is { } pi)
                {
                    pi.extensionCreator = creator;
                }
            }
        }
    }

    /// <summary>An object for a package item; <paramref name="userClass"/> overrides the extension binding.</summary>
    public static GObject NewObject(PackageItem item, Type? userClass)
    {
        ArgumentNullException.ThrowIfNull(item);
        GObject obj;
        if (userClass is not null)
        {
            if (!typeof(GObject).IsAssignableFrom(userClass))
            {
                throw new ArgumentException($"{userClass.FullName} is not a toolkit object class.", nameof(userClass));
            }

            // A given class bypasses the binding and the component's own extension. It needs a
            // public parameterless constructor, or Activator throws.
            obj = (GObject)Activator.CreateInstance(userClass)!;
        }
        else
        {
            obj = NewObject(item);
        }

        // ConstructFromResource takes no arguments, so the object must already hold its item when
        // Construct calls it.
        obj.packageItem = item;
        Construct(obj, item);
        return obj;
    }

    /// <summary>
    /// Makes a bare object without a package item. For a Loader, the creator set through
    /// SetLoaderExtension comes first, then UIConfig.loaderType, then the plain GLoader.
    /// </summary>
    public static GObject NewObject(ObjectType type) => type switch
    {
        ObjectType.Image => new GImage(),
        ObjectType.MovieClip => new GMovieClip(),
        ObjectType.Graph => new GGraph(),
        ObjectType.Loader => s_loaderCreator?.Invoke() ?? (UIConfig.loaderType is { } t ? (GLoader)Activator.CreateInstance(t)! : new GLoader()),
        ObjectType.Group => new GGroup(),
        ObjectType.Text => new GTextField(),
        ObjectType.RichText => new GRichTextField(),
        ObjectType.Component => new GComponent(),
        ObjectType.List => new GList(),
        ObjectType.Label => new GLabel(),
        ObjectType.Button => new GButton(),
        ObjectType.ComboBox => new GComboBox(),
        ObjectType.ProgressBar => new GProgressBar(),
        ObjectType.Slider => new GSlider(),
        ObjectType.ScrollBar => new GScrollBar(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown object type."),
    };

    /// <summary>
    /// Makes the object for one child of a component; owner is the package that a source without a
    /// package of its own refers to.
    /// </summary>
    internal static GObject NewObject(ChildRecord record, UIPackage owner)
    {
        PackageItem? item = null;
        if (record.src is not null)
        {
            // A stored package reference may be an id or a name, and the id is tried first. An
            // unknown package gives null, which leads to the missing-item handling below.
            var pkg = record.pkg is null ? owner : UIPackage.GetById(record.pkg) ?? UIPackage.GetByName(record.pkg);

            // Sources name an item of another package by its name (its id is that package's business).
            item = pkg?.GetItem(record.src) ?? (record.pkg is null ? null : pkg?.GetItemByName(record.src));
        }

        if (item is null)
        {
            // Component kinds get their content from the source item, so a missing one is an
            // error. Other kinds, such as an Image, and records without a source go on as a bare
            // object of their type.
            if (record.src is not null && record.type is ObjectType.Component or ObjectType.Button or ObjectType.Label
                or ObjectType.ProgressBar or ObjectType.Slider or ObjectType.ScrollBar or ObjectType.ComboBox)
            {
                throw new InvalidDataException($"Child \"{record.name}\" refers to item \"{record.src}\" of package \"{record.pkg ?? owner.name}\", which is not loaded.");
            }

            return NewObject(record.type);
        }

        // Once an item is found, its own type and bindings choose the class; record.type is no
        // longer consulted.
        var obj = NewObject(item);
        obj.packageItem = item;
        Construct(obj, item);
        return obj;
    }

    private static GObject NewObject(PackageItem item)
    {
        switch (item.type)
        {
            case PackageItemType.Image:
                return new GImage();
            case PackageItemType.MovieClip:
                return new GMovieClip();
            case PackageItemType.Component:
                // The order sets precedence: the item's creator, then the binding table, then the
                // extension stored in the component's data.
                if (item.extensionCreator is { } creator)
                {
                    return creator();
                }

                var key = item.url;
                // item.url is in id form, so only bindings stored under an id key can match here;
                // those under a name key reach the item through its extensionCreator.
                if (s_extensions.TryGetValue(key, out var ext))
                {
                    return ext();
                }

                // Reads and caches the component's data if this is its first use, so damaged data
                // can throw here. An extension of None or an undefined value gives a plain
                // GComponent.
                return item.owner.GetComponentData(item).extension switch
                {
                    ComponentExtension.Button => new GButton(),
                    ComponentExtension.Label => new GLabel(),
                    ComponentExtension.ProgressBar => new GProgressBar(),
                    ComponentExtension.Slider => new GSlider(),
                    ComponentExtension.ScrollBar => new GScrollBar(),
                    ComponentExtension.ComboBox => new GComboBox(),
                    _ => new GComponent(),
                };
            default:
                throw new InvalidOperationException($"Item \"{item.name}\" is a {item.type}; no object is made from it.");
        }
    }

    /// <summary>
    /// Subclasses match the case of their base class, so bound components are built here too. An
    /// object of any other class is returned as its constructor left it.
    /// </summary>
    private static void Construct(GObject obj, PackageItem item)
    {
        switch (obj)
        {
            case GComponent c:
                c.ConstructFromResource();
                break;
            case GImage i:
                i.ConstructFromResource();
                break;
            case GMovieClip m:
                m.ConstructFromResource();
                break;
        }
    }
}
