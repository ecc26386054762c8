/*
 * Serialises one component source into a table of five blocks: geometry and display flags,
 * controllers, children, transitions and, for some extensions, control settings. Write drives the
 * work and first records the controllers and child names, because gears, groups, relations and
 * transition targets in the source use names while the output carries indexes and ids. The shared
 * build supplies string interning, item lookup and package dependencies. A name that cannot be
 * resolved within this package raises the source reader's failure, so no bytes are returned for a
 * component with broken references.
 */
using System.Numerics;
using System.Text.Json;
using Toolkit.Utils;

namespace Toolkit.Authoring;

/// <summary>Writes one component source (size, controllers, children, transitions, control settings) as item data.</summary>
internal sealed class ComponentWriter
{
    private readonly PackageCompiler.Build _build;
    private readonly PackageCompiler.ItemSource _item;
    private readonly SourceReader _src;
    /// <summary>
    /// Filled while block 1 is written and kept in that order, because WriteGear writes a
    /// controller's position in this list as its reference and looks up page names in the stored
    /// pages.
    /// </summary>
    private readonly List<(string Name, List<string> Pages)> _controllers = [];
    /// <summary>
    /// Maps a child's name to its generated id, "n" plus its index. It is complete before the first
    /// child is written, so a child may refer to a sibling that comes later in the source.
    /// </summary>
    private readonly Dictionary<string, string> _childIds = new(StringComparer.Ordinal);

    public ComponentWriter(PackageCompiler.Build build, PackageCompiler.ItemSource item)
    {
        _build = build;
        _item = item;
        _src = item.Source;
    }

    /// <summary>
    /// Call once per instance: the controller list and the child map are only added to, so on a
    /// second call the names of the children would already be taken and be reported as duplicates.
    /// Within the call, controllers and child names must be collected before block 2, and child
    /// names before block 3.
    /// </summary>
    public byte[] Write()
    {
        var w = new ByteBufferWriter(_build.Intern);
        var table = w.WriteBlockTable(5);
        w.BeginBlock(table, 0);
        var size = _src.Floats("size", 2);
        w.WriteFloat(size[0]);
        w.WriteFloat(size[1]);
        var pivot = _src.Floats("pivot", 2, [0, 0]);
        w.WriteFloat(pivot[0]);
        w.WriteFloat(pivot[1]);
        w.WriteBool(_src.Bool("pivotAsAnchor"));
        w.WriteBool(_src.Bool("opaque", true));
        var margin = _src.Floats("margin", 4, [0, 0, 0, 0]);
        foreach (var m in margin)
        {
            w.WriteFloat(m);
        }

        w.WriteByte((byte)_src.Enum("overflow", OverflowType.Visible));
        w.WriteByte((byte)_src.Enum("scroll", ScrollType.Vertical));
        w.WriteByte((byte)_item.Extension);

        w.BeginBlock(table, 1);
        var controllers = _src.Array("controllers").ToList();
        w.WriteUshort((ushort)controllers.Count);
        foreach (var c in controllers)
        {
            var name = c.RequiredString("name");
            var pages = c.Array("pages").Select(p => p.AsString()).ToList();
            if (pages.Count == 0)
            {
                throw c.Fail($"controller \"{name}\" has no pages");
            }

            _controllers.Add((name, pages));
            // The record is bracketed by BeginLength16 and EndLength16, so the two calls must stay
            // paired, with the fields of this controller, and nothing else, between them.
            var len = w.BeginLength16();
            w.WriteS(name);
            w.WriteUshort((ushort)pages.Count);
            for (var i = 0; i < pages.Count; i++)
            {
                w.WriteS(PageId(i));
                w.WriteS(pages[i]);
            }

            // The selected page may be given by name or by index. With pages "up" and "down", the
            // name "down" gives 1; the unknown name "over" gives -1 and the index 2 lies past the
            // end, so the range check below rejects both.
            var selected = c.Has("selected") && c.Element.GetProperty("selected").ValueKind == JsonValueKind.String
                ? pages.IndexOf(c.String("selected")!)
                : c.Int("selected");
            if (selected < 0 || selected >= pages.Count)
            {
                throw c.Fail($"controller \"{name}\": \"selected\" names no page");
            }

            w.WriteShort((short)selected);
            w.EndLength16(len);
        }

        var children = _src.Array("children").ToList();
        // A separate pass that gives each child its id and enforces unique names. An unnamed child
        // is called "n" plus its index, and that counts as a name too: if child 0 is explicitly
        // named "n1" and child 1 has no name, both claim "n1" and the compile fails.
        for (var i = 0; i < children.Count; i++)
        {
            var childName = children[i].String("name") ?? "n" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!_childIds.TryAdd(childName, "n" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                throw children[i].Fail($"two children are named \"{childName}\"; names must be unique within a component");
            }
        }

        w.BeginBlock(table, 2);
        w.WriteUshort((ushort)children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            var len = w.BeginLength16();
            WriteChild(w, children[i], i);
            w.EndLength16(len);
        }

        w.BeginBlock(table, 3);
        var transitions = _src.Array("transitions").ToList();
        w.WriteUshort((ushort)transitions.Count);
        foreach (var t in transitions)
        {
            var len = w.BeginLength32();
            WriteTransition(w, t);
            w.EndLength32(len);
        }

        // The settings go to a buffer of their own because their length is written ahead of them,
        // and because an empty buffer shows that this extension has nothing to store.
        var ext = new ByteBufferWriter(_build.Intern);
        switch (_item.Extension)
        {
            case ComponentExtension.Button:
            {
                // The settings may sit in a nested "button" object or directly on the component;
                // the nested object wins when present, and the two are not merged.
                var b = _src.Has("button") ? _src.Child("button") : _src;
                ext.WriteByte((byte)b.Enum("mode", ButtonMode.Common));
                break;
            }

            case ComponentExtension.ProgressBar:
            case ComponentExtension.Slider:
            {
                // A slider shares this layout with the progress bar and also reads the
                // "progressbar" object, falling back to the component itself when there is none.
                var b = _src.Has("progressbar") ? _src.Child("progressbar") : _src;
                ext.WriteByte((byte)b.Enum("titleType", ProgressTitleType.Percent));
                ext.WriteBool(b.Bool("reverse"));
                ext.WriteFloat(b.Float("min"));
                ext.WriteFloat(b.Float("max", 100));
                ext.WriteFloat(b.Float("value"));
                break;
            }

            case ComponentExtension.ComboBox:
                ext.WriteS(_src.String("dropdown"));
                break;
        }

        // Block 4 is begun only when the switch wrote something. A label or a plain component
        // matches no case, so its entry in the block table is never started.
        if (ext.Position > 0)
        {
            w.BeginBlock(table, 4);
            var bytes = ext.ToArray();
            w.WriteUshort((ushort)bytes.Length);
            w.WriteBytes(bytes);
        }

        return w.ToArray();
    }

    /// <summary>
    /// A page's id is its index as invariant text, so the second page is "1". Controllers, gears
    /// and child page settings must agree on this form, and reordering the pages of a controller
    /// changes their ids.
    /// </summary>
    private static string PageId(int index) => index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes one child in a fixed order: type, ids, placement, display flags, group, data, gears,
    /// relations and then the settings of its type. The order of the writes is the format itself,
    /// so a field moved or added here must be matched by whatever reads the bytes.
    /// </summary>
    private void WriteChild(ByteBufferWriter w, SourceReader c, int index)
    {
        var typeName = c.RequiredString("type").ToLowerInvariant();
        var src = c.String("src");
        var pkg = c.String("pkg");
        var type = ChildType(c, typeName, src, pkg);
        string? itemId = null;
        if (src is not null)
        {
            // An item of another package is not looked up: its package is recorded as a dependency
            // and src is written as given. An item of this package must exist, and its id is
            // written in place of src. Naming this package in "pkg" has the same effect as leaving
            // "pkg" out.
            if (pkg is not null && pkg != _build.PackageName)
            {
                _build.AddDependency(pkg);
                itemId = src;
            }
            else
            {
                var target = _build.Find(src) ?? throw c.Fail($"\"src\" names \"{src}\", which is not an item of package \"{_build.PackageName}\"");
                if (target == _item)
                {
                    throw c.Fail($"component \"{_item.Name}\" cannot contain itself");
                }

                itemId = target.Id;
            }
        }
        else if (type is ObjectType.Image or ObjectType.MovieClip || (type >= ObjectType.Component && type != ObjectType.List))
        {
            // Reached when src is absent for an image, a movie clip or a type numbered from
            // Component upwards, except a list. The test depends on the numeric order of
            // ObjectType, so a new member placed there changes which children must have a source.
            throw c.Fail($"a child of type \"{typeName}\" needs \"src\"");
        }

        // Must build the same fallback name as the naming pass in Write, otherwise the lookup of
        // the id two lines on would find no entry.
        var name = c.String("name") ?? "n" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        w.WriteByte((byte)type);
        w.WriteS(_childIds[name]);
        w.WriteS(name);
        w.WriteS(itemId);
        // The package name is written only for a foreign item; null covers both a local item and a
        // child without a source.
        w.WriteS(pkg is not null && pkg != _build.PackageName ? pkg : null);
        var xy = c.Floats("xy", 2, [0, 0]);
        w.WriteFloat(xy[0]);
        w.WriteFloat(xy[1]);
        var size = c.Floats("size", 2, [-1, -1]);
        w.WriteFloat(size[0]);
        w.WriteFloat(size[1]);
        var scale = c.Floats("scale", 2, [1, 1]);
        w.WriteFloat(scale[0]);
        w.WriteFloat(scale[1]);
        w.WriteFloat(c.Float("rotation"));
        w.WriteFloat(c.Float("alpha", 1));
        var pivot = c.Floats("pivot", 2, [0, 0]);
        w.WriteFloat(pivot[0]);
        w.WriteFloat(pivot[1]);
        w.WriteBool(c.Bool("anchor"));
        w.WriteBool(c.Bool("visible", true));
        w.WriteBool(c.Bool("touchable", true));
        w.WriteBool(c.Bool("grayed"));
        var group = c.String("group");
        if (group is not null && !_childIds.ContainsKey(group))
        {
            throw c.Fail($"\"group\" names \"{group}\", which is not a child of this component");
        }

        // The check above has already rejected unknown names, so this lookup cannot miss.
        w.WriteS(group is null ? null : _childIds[group]);
        w.WriteS(c.String("data"));

        var gears = c.Array("gears").ToList();
        // Gears and relations are each counted in a single byte, so 255 is the highest count
        // either field can hold.
        w.WriteByte((byte)gears.Count);
        foreach (var g in gears)
        {
            WriteGear(w, g);
        }

        var relations = c.Array("relations").ToList();
        w.WriteByte((byte)relations.Count);
        foreach (var r in relations)
        {
            var target = r.String("target");
            // A missing or empty target is written as null and not looked up; any other value has
            // to be the name of a child and is replaced by its id.
            w.WriteS(string.IsNullOrEmpty(target) ? null : _childIds.TryGetValue(target, out var tid) ? tid : throw r.Fail($"relation target \"{target}\" is not a child"));
            w.WriteByte((byte)r.Enum("type", RelationType.Center_Center));
        }

        // The type's settings are built apart so that their byte length can be written first. A
        // group has none and gets the length 0.
        var props = new ByteBufferWriter(_build.Intern);
        // The source item is passed only when it belongs to this package. For a foreign or missing
        // source it is null, so WriteProps uses fixed defaults and leaves page names unresolved.
        WriteProps(props, c, type, src is null || (pkg is not null && pkg != _build.PackageName) ? null : _build.Find(src));
        var bytes = props.ToArray();
        w.WriteUshort((ushort)bytes.Length);
        w.WriteBytes(bytes);
    }

    /// <summary>
    /// Picks the type that later decides which settings WriteProps writes. A specific name such as
    /// "button" is taken at its word, while "component" is refined by the extension of a local
    /// source: a child of type "component" whose src is a slider component becomes Slider. With a
    /// foreign source it stays Component, since that item cannot be inspected here.
    /// </summary>
    private ObjectType ChildType(SourceReader c, string typeName, string? src, string? pkg)
    {
        switch (typeName)
        {
            case "image": return ObjectType.Image;
            case "movieclip": return ObjectType.MovieClip;
            case "graph": return ObjectType.Graph;
            case "loader": return ObjectType.Loader;
            case "group": return ObjectType.Group;
            case "text": return ObjectType.Text;
            case "richtext": return ObjectType.RichText;
            case "list": return ObjectType.List;
            case "label": return ObjectType.Label;
            case "button": return ObjectType.Button;
            case "combobox": return ObjectType.ComboBox;
            case "progressbar": return ObjectType.ProgressBar;
            case "slider": return ObjectType.Slider;
            case "scrollbar": return ObjectType.ScrollBar;
            case "component":
                if (src is not null && (pkg is null || pkg == _build.PackageName) && _build.Find(src) is { Type: PackageItemType.Component } t)
                {
                    return t.Extension switch
                    {
                        ComponentExtension.Button => ObjectType.Button,
                        ComponentExtension.Label => ObjectType.Label,
                        ComponentExtension.ProgressBar => ObjectType.ProgressBar,
                        ComponentExtension.Slider => ObjectType.Slider,
                        ComponentExtension.ScrollBar => ObjectType.ScrollBar,
                        ComponentExtension.ComboBox => ObjectType.ComboBox,
                        _ => ObjectType.Component,
                    };
                }

                return ObjectType.Component;
            default:
                throw c.Fail($"unknown child type \"{typeName}\"");
        }
    }

    /// <summary>
    /// Each case writes its own fixed sequence of fields, with the default standing in for each
    /// absent one, so the type byte written by WriteChild determines how these bytes must be read.
    /// The srcItem argument matters only to the default case, which covers components and controls.
    /// </summary>
    private void WriteProps(ByteBufferWriter p, SourceReader c, ObjectType type, PackageCompiler.ItemSource? srcItem)
    {
        switch (type)
        {
            case ObjectType.Image:
                p.WriteColor(c.Color("color", Vector4.One));
                p.WriteFloat(c.Float("fillAmount", 1));
                break;
            case ObjectType.MovieClip:
                p.WriteColor(c.Color("color", Vector4.One));
                p.WriteBool(c.Bool("playing", true));
                p.WriteInt(c.Int("frame"));
                break;
            case ObjectType.Graph:
                // A missing shape counts as "rect" and gives 1; any other text gives 0.
                p.WriteByte(c.String("shape", "rect") == "rect" ? (byte)1 : (byte)0);
                p.WriteFloat(c.Float("lineSize"));
                p.WriteColor(c.Color("lineColor", new Vector4(0, 0, 0, 1)));
                p.WriteColor(c.Color("fillColor", Vector4.One));
                break;
            case ObjectType.Text:
            case ObjectType.RichText:
                p.WriteS(c.String("font"));
                p.WriteFloat(c.Float("fontSize", 24));
                p.WriteColor(c.Color("color", new Vector4(0, 0, 0, 1)));
                p.WriteByte((byte)c.Enum("align", AlignType.Left));
                p.WriteByte((byte)c.Enum("vAlign", VertAlignType.Top));
                p.WriteFloat(c.Float("lineSpacing", 3));
                p.WriteFloat(c.Float("letterSpacing"));
                p.WriteByte((byte)c.Enum("autoSize", AutoSizeType.Both));
                p.WriteBool(c.Bool("singleLine"));
                // Both text types share this layout; when the source does not say, html is on for
                // rich text and off for plain text.
                p.WriteBool(c.Bool("html", type == ObjectType.RichText));
                p.WriteS(c.String("text", string.Empty));
                break;
            case ObjectType.Loader:
                p.WriteS(Url(c, c.String("url")));
                p.WriteByte((byte)c.Enum("align", AlignType.Left));
                p.WriteByte((byte)c.Enum("vAlign", VertAlignType.Top));
                p.WriteByte((byte)c.Enum("fill", FillType.None));
                p.WriteBool(c.Bool("shrinkOnly"));
                p.WriteBool(c.Bool("autoSize"));
                p.WriteBool(c.Bool("playing", true));
                p.WriteInt(c.Int("frame"));
                p.WriteColor(c.Color("color", Vector4.One));
                break;
            case ObjectType.List:
                p.WriteS(Url(c, c.String("defaultItem")));
                p.WriteByte((byte)c.Enum("layout", ListLayoutType.SingleColumn));
                p.WriteByte((byte)c.Enum("selectionMode", ListSelectionMode.Single));
                p.WriteFloat(c.Float("lineGap"));
                p.WriteFloat(c.Float("columnGap"));
                p.WriteInt(c.Int("lineCount"));
                p.WriteInt(c.Int("columnCount"));
                p.WriteByte((byte)c.Enum("overflow", OverflowType.Scroll));
                p.WriteByte((byte)c.Enum("scroll", ScrollType.Vertical));
                foreach (var m in c.Floats("margin", 4, [0, 0, 0, 0]))
                {
                    p.WriteFloat(m);
                }

                var items = c.Array("items").ToList();
                p.WriteUshort((ushort)items.Count);
                foreach (var it in items)
                {
                    p.WriteS(Url(it, it.String("url")));
                    p.WriteS(it.String("title"));
                    p.WriteS(it.String("icon"));
                    p.WriteS(it.String("name"));
                }

                break;
            case ObjectType.Group:
                break;
            default:
            {
                // Selects pages in the controllers of the child's source component, not in those
                // of the component being written, so the names are resolved through srcItem.
                var pages = c.Object("controllerPages").ToList();
                p.WriteUshort((ushort)pages.Count);
                foreach (var (controller, page) in pages)
                {
                    p.WriteS(controller);
                    p.WriteS(PageIdOf(srcItem, controller, page.AsString(), page));
                }

                if (type is ObjectType.Button or ObjectType.Label or ObjectType.ComboBox)
                {
                    p.WriteS(c.String("title"));
                    p.WriteS(c.String("selectedTitle"));
                    p.WriteS(Url(c, c.String("icon")));
                    p.WriteS(Url(c, c.String("selectedIcon")));
                    // The flag says whether a colour follows; the colour's bytes are present only
                    // when the source sets one.
                    p.WriteBool(c.Has("titleColor"));
                    if (c.Has("titleColor"))
                    {
                        p.WriteColor(c.Color("titleColor", Vector4.One));
                    }

                    p.WriteBool(c.Bool("selected"));
                }
                else if (type is ObjectType.ProgressBar or ObjectType.Slider)
                {
                    // A range value missing on the child is inherited from its source component,
                    // read from the same place as in Write. If the source sets "max" to 200, a
                    // child without "max" gets 200; with a foreign source there is nothing to
                    // inherit and it gets 100.
                    var own = srcItem?.Source is { } s && s.Has("progressbar") ? s.Child("progressbar") : srcItem?.Source;
                    p.WriteFloat(c.Float("min", own?.Float("min") ?? 0));
                    p.WriteFloat(c.Float("max", own?.Float("max", 100) ?? 100));
                    p.WriteFloat(c.Float("value", own?.Float("value") ?? 0));
                }

                break;
            }
        }
    }

    /// <summary>"ui://pkg/name" of this package becomes "ui://pkgId+itemId"; other URLs stay as written.</summary>
    private string? Url(SourceReader at, string? url)
    {
        if (url is null)
        {
            return null;
        }

        // The prefix ends with "/" so that another package whose name merely begins with this
        // one's does not match. URLs that do not match are passed on without a lookup.
        var prefix = UIPackage.URL_PREFIX + _build.PackageName + "/";
        if (!url.StartsWith(prefix, StringComparison.Ordinal))
        {
            return url;
        }

        // The lookup is only a check: its result is discarded and the URL goes out as written, but
        // a name that is no item of this package fails the compile.
        _ = _build.Find(url[prefix.Length..]) ?? throw at.Fail($"\"{url}\" names no item of package \"{_build.PackageName}\"");
        return url;
    }

    /// <summary>
    /// Turns a page name into the page id used by the child's source component. If the first
    /// controller of that name has pages "up" and "down", then "down" becomes "1". Without a local
    /// source the name is returned unchanged, as there is nothing to resolve it against. The at
    /// reader serves only to report a failure at the place of the reference.
    /// </summary>
    private static string PageIdOf(PackageCompiler.ItemSource? srcItem, string controller, string page, SourceReader at)
    {
        if (srcItem?.Source is not { } s)
        {
            return page;
        }

        foreach (var c in s.Array("controllers"))
        {
            if (c.String("name") == controller)
            {
                var pages = c.Array("pages").Select(x => x.AsString()).ToList();
                var i = pages.IndexOf(page);
                return i >= 0 ? PageId(i) : throw at.Fail($"controller \"{controller}\" of \"{srcItem.Name}\" has no page \"{page}\"");
            }
        }

        throw at.Fail($"\"{srcItem.Name}\" has no controller \"{controller}\"");
    }

    /// <summary>
    /// Binds one property of a child to a controller of this component. The shared header of type,
    /// controller and tween settings is followed either by a list of pages, for a display gear, or
    /// by one value per page and an optional default.
    /// </summary>
    private void WriteGear(ByteBufferWriter w, SourceReader g)
    {
        var gearType = g.RequiredString("type").ToLowerInvariant() switch
        {
            "display" => GearBase.Display,
            "xy" => GearBase.XY,
            "size" => GearBase.Size,
            "look" => GearBase.Look,
            "color" => GearBase.Color,
            "text" => GearBase.Text,
            "icon" => GearBase.Icon,
            var other => throw g.Fail($"unknown gear type \"{other}\""),
        };
        var controllerName = g.RequiredString("controller");
        // The index equals the controller's position in block 1, because both follow the source
        // order. If a name occurs twice, the first one is used.
        var ci = _controllers.FindIndex(c => c.Name == controllerName);
        if (ci < 0)
        {
            throw g.Fail($"gear controller \"{controllerName}\" is not a controller of \"{_item.Name}\"");
        }

        var pages = _controllers[ci].Pages;
        w.WriteByte((byte)gearType);
        w.WriteUshort((ushort)ci);
        w.WriteBool(g.Bool("tween"));
        w.WriteByte((byte)g.Enum("ease", Tweening.Ease.OutQuad));
        w.WriteFloat(g.Float("duration", 0.3f));
        w.WriteFloat(g.Float("delay"));
        if (gearType == GearBase.Display)
        {
            // A display gear has no values: it lists only page ids, and a page name unknown to the
            // controller fails.
            var shown = g.Array("pages").Select(p => p.AsString()).ToList();
            w.WriteUshort((ushort)shown.Count);
            foreach (var p in shown)
            {
                var i = pages.IndexOf(p);
                w.WriteS(i >= 0 ? PageId(i) : throw g.Fail($"controller \"{controllerName}\" has no page \"{p}\""));
            }

            // Fills the place of the "has default" flag that ends the other gears, which a display
            // gear never sets.
            w.WriteBool(false);
            return;
        }

        // The keys of "values" are page names and are written as page ids. Pages that are left out
        // get no entry here.
        var values = g.Object("values").ToList();
        w.WriteUshort((ushort)values.Count);
        foreach (var (page, v) in values)
        {
            var i = pages.IndexOf(page);
            w.WriteS(i >= 0 ? PageId(i) : throw v.Fail($"controller \"{controllerName}\" has no page \"{page}\""));
            GearValueOf(v, gearType).Write(w, gearType);
        }

        // Flag first, value after it: the default's bytes exist only when the flag is true, and
        // they have the same layout as a page value.
        w.WriteBool(g.Has("default"));
        if (g.Has("default"))
        {
            GearValueOf(g.Child("default"), gearType).Write(w, gearType);
        }
    }

    /// <summary>
    /// Reads a value in the shape its gear type expects. Display gears never arrive here, because
    /// WriteGear returns before it reads values; text and icon gears share the default case and
    /// keep their string as written.
    /// </summary>
    private static GearValue GearValueOf(SourceReader v, int gearType)
    {
        switch (gearType)
        {
            case GearBase.XY:
            {
                var f = v.AsFloats(2);
                return new GearValue { a = f[0], b = f[1] };
            }

            case GearBase.Size:
            {
                // Two numbers are completed with 1, 1, so [100, 50] becomes 100, 50, 1, 1; any
                // other length is read as four numbers.
                var f = v.Element.GetArrayLength() == 2 ? [.. v.AsFloats(2), 1, 1] : v.AsFloats(4);
                return new GearValue { a = f[0], b = f[1], c = f[2], d = f[3] };
            }

            case GearBase.Look:
                return new GearValue { a = v.Float("alpha", 1), b = v.Float("rotation"), flag1 = v.Bool("grayed"), flag2 = v.Bool("touchable", true) };
            case GearBase.Color:
                return new GearValue { color = v.AsColor() };
            default:
                return new GearValue { text = v.AsString() };
        }
    }

    /// <summary>
    /// Writes one transition with its keys in source order; they are not sorted by time. Targets
    /// are resolved through the child map, so this may only run once Write has filled it.
    /// </summary>
    private void WriteTransition(ByteBufferWriter w, SourceReader t)
    {
        w.WriteS(t.RequiredString("name"));
        w.WriteBool(t.Bool("autoPlay"));
        w.WriteInt(t.Int("times", 1));
        w.WriteFloat(t.Float("delay"));
        var items = t.Array("items").ToList();
        w.WriteUshort((ushort)items.Count);
        // Collected during the loop because the flags are written after all the keys, not beside
        // each one.
        var percent = new bool[items.Count];
        for (var n = 0; n < items.Count; n++)
        {
            var it = items[n];
            var type = it.Enum("type", TransitionActionType.XY);
            percent[n] = it.Bool("percent");
            if (percent[n] && type != TransitionActionType.XY)
            {
                throw it.Fail("\"percent\" is for XY keys only");
            }

            w.WriteFloat(it.Float("time"));
            var target = it.String("target");
            // A missing or empty target is written as null; any other has to name a child of this
            // component.
            w.WriteS(string.IsNullOrEmpty(target) ? null : _childIds.TryGetValue(target, out var id) ? id : throw it.Fail($"transition target \"{target}\" is not a child of \"{_item.Name}\""));
            w.WriteByte((byte)type);
            w.WriteS(it.String("label"));
            var tween = it.Has("tween");
            w.WriteBool(tween);
            // A key holds either a start and an end value or a single value; the flag just written
            // tells which of the two layouts follows.
            if (tween)
            {
                var tw = it.Child("tween");
                w.WriteFloat(tw.Float("duration", 0.3f));
                w.WriteByte((byte)tw.Enum("ease", Tweening.Ease.OutQuad));
                w.WriteInt(tw.Int("repeat"));
                w.WriteBool(tw.Bool("yoyo"));
                w.WriteS(tw.String("endLabel"));
                ValueOf(tw.Child("start"), type).Write(w, type);
                ValueOf(tw.Child("end"), type).Write(w, type);
            }
            else
            {
                ValueOf(it.Child("value"), type).Write(w, type);
            }
        }

        // Written only when used, so packages without fractional keys keep their bytes.
        if (percent.Any(p => p))
        {
            // One flag per key, in key order, with the count repeated. Write closes the
            // transition's length after this method returns, so these bytes lie inside the record.
            w.WriteUshort((ushort)items.Count);
            foreach (var p in percent)
            {
                w.WriteBool(p);
            }
        }
    }

    /// <summary>
    /// Reads a key's value according to its action, so the same JSON may be valid for one type and
    /// rejected for another. The fields of TransitionValue are shared between actions, and those an
    /// action does not use keep their defaults.
    /// </summary>
    private static TransitionValue ValueOf(SourceReader v, TransitionActionType type)
    {
        switch (type)
        {
            case TransitionActionType.XY:
            case TransitionActionType.Size:
            case TransitionActionType.Scale:
            case TransitionActionType.Pivot:
            case TransitionActionType.Shake:
            {
                var f = v.AsFloats(2);
                // The source has to supply both numbers, so both are marked as set.
                return new TransitionValue { a = f[0], b = f[1], aSet = true, bSet = true };
            }

            case TransitionActionType.Alpha:
            case TransitionActionType.Rotation:
                return v.Element.ValueKind == JsonValueKind.Number ? new TransitionValue { a = v.Element.GetSingle() } : throw v.Fail("must be a number");
            case TransitionActionType.Color:
                return new TransitionValue { color = v.AsColor() };
            case TransitionActionType.Visible:
                // Only a JSON true gives true; the string "true" or a number gives false without a
                // failure.
                return new TransitionValue { flag = v.Element.ValueKind == JsonValueKind.True };
            case TransitionActionType.Animation:
                return new TransitionValue { flag = v.Bool("playing", true), frame = v.Int("frame") };
            case TransitionActionType.Transition:
                // The frame field carries the repeat count of the nested transition here, 1 when
                // none is given.
                return new TransitionValue { text = v.RequiredString("name"), frame = v.Int("times", 1) };
            default:
                return new TransitionValue { text = v.AsString() };
        }
    }
}
