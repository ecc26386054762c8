/*
 * Turns one source folder, or each package folder directly below a UI folder, into a
 * CompiledPackage held in memory. Compile checks for the manifest and hands over to a new Build,
 * whose Run reads images, movie clips, fonts and then components before Write assembles the bytes.
 * The readers share three stores: items by name, sprites waiting for an atlas, and a string table
 * filled through Intern. Item data holds indexes into that table, so the table may only be written
 * once everything else has been encoded. A Build gathers state as it goes and serves a single Run.
 */
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Toolkit.Utils;

namespace Toolkit.Authoring;

/// <summary>
/// Compiles a package source folder into the toolkit's binary package: "package.json" (name, id, images, fonts,
/// movie clips) and one JSON file per component in "components/". Images, glyphs and frames are packed into
/// atlas pages named "&lt;package&gt;_atlas&lt;n&gt;.png". Paths in the sources stay inside the package folder.
/// </summary>
public static class PackageCompiler
{
    /// <summary>
    /// Applies when the manifest gives no "atlasMaxSize".
    /// </summary>
    public const int DefaultAtlasSize = 2048;
    /// <summary>
    /// Goes to both AtlasPacker.Pack and AtlasPacker.Render, so placement and drawing work with the
    /// same gap.
    /// </summary>
    private const int Padding = 2;

    /// <summary>Compiles every package folder (a folder with a "package.json") under <paramref name="uiFolder"/>.</summary>
    public static IReadOnlyList<CompiledPackage> CompileAll(string uiFolder)
    {
        if (!Directory.Exists(uiFolder))
        {
            throw new PackageCompileException($"The UI source folder \"{uiFolder}\" does not exist.");
        }

        // Only direct subfolders are looked at, and those without a manifest are skipped silently.
        // The file system promises no order, hence the ordinal sort. The first package that fails
        // ends the whole run, because its exception leaves through ToList.
        return Directory.GetDirectories(uiFolder)
            .Where(d => File.Exists(Path.Combine(d, "package.json")))
            .OrderBy(d => d, StringComparer.Ordinal)
            .Select(Compile)
            .ToList();
    }

    public static CompiledPackage Compile(string sourceFolder)
    {
        // The full path matters later: LoadImage compares resolved image paths with this root as
        // text.
        var root = Path.GetFullPath(sourceFolder);
        var manifest = Path.Combine(root, "package.json");
        if (!File.Exists(manifest))
        {
            throw new PackageCompileException($"\"{sourceFolder}\" is not a UI package source: it has no package.json.");
        }

        return new Build(root).Run();
    }

    /// <summary>Stable short id of a name, so package files built twice from the same sources are equal.</summary>
    internal static string ShortId(string text, int length = 6)
    {
        // An FNV-1a style hash taken over UTF-16 units. string.GetHashCode would not do here,
        // since .NET seeds it differently in each process and the ids would change between builds.
        var h = 2166136261u;
        foreach (var c in text)
        {
            h = (h ^ c) * 16777619u;
        }

        const string alphabet = "0123456789abcdefghijklmnopqrstuvwxyz";
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            // Digits come out in base 36, lowest first. With h = 71 the first is 71 % 36 = 35,
            // "z", and 71 / 36 leaves 1, which gives "1" and then leaves 0.
            chars[i] = alphabet[(int)(h % 36)];
            h /= 36;
            // A 32-bit value holds at most seven base-36 digits, so an 8-character id always runs
            // dry. Reseeding with the position keeps the remaining characters from all being "0",
            // and still depends on nothing but the input.
            if (h == 0)
            {
                h = 2166136261u ^ (uint)i;
            }
        }

        return new string(chars);
    }

    /// <summary>
    /// Holds the working state of one package. ComponentWriter receives this object too, so the
    /// internal members below form the part open to it.
    /// </summary>
    internal sealed class Build
    {
        private readonly string _root;
        /// <summary>
        /// The position of a string in this list is the index Intern returned for it, so entries
        /// must not be moved or removed. _stringIndex is the reverse lookup.
        /// </summary>
        private readonly List<string> _strings = [];
        private readonly Dictionary<string, ushort> _stringIndex = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by name across all item types. Atlas pages are not entered here, so Find does not
        /// return them.
        /// </summary>
        private readonly Dictionary<string, ItemSource> _items = new(StringComparer.Ordinal);
        /// <summary>
        /// Owns the bitmaps: whatever is added here is disposed at the end of Run. Sprite ids must
        /// be unique, because Write builds a dictionary from them.
        /// </summary>
        private readonly List<(string SpriteId, SKBitmap Bitmap)> _sprites = [];
        private readonly HashSet<string> _usedIds = new(StringComparer.Ordinal);
        private readonly HashSet<string> _dependencies = new(StringComparer.Ordinal);
        private string _name = string.Empty;
        private string _id = string.Empty;

        public Build(string root)
        {
            _root = root;
        }

        /// <summary>
        /// The manifest document stays open for the whole method, since the readers take values
        /// from its elements as they go. Components come last so that images, clips and fonts are
        /// already registered when ComponentWriter runs. Bitmaps are released only after Write has
        /// rendered the pages, or when any step throws.
        /// </summary>
        public CompiledPackage Run()
        {
            var file = Path.Combine(_root, "package.json");
            using var doc = Parse(file);
            var pkg = new SourceReader(doc.RootElement, file, "$");
            _name = pkg.RequiredString("name");
            // Without an explicit id, the name alone decides it. Write derives dependency ids with
            // the same "package:" prefix and length 8, so both places must change together.
            _id = pkg.String("id") ?? PackageCompiler.ShortId("package:" + _name, 8);
            var atlasSize = pkg.Int("atlasMaxSize", DefaultAtlasSize);
            try
            {
                ReadImages(pkg);
                ReadMovieClips(pkg);
                ReadFonts(pkg);
                ReadComponents();
                return Write(atlasSize);
            }
            finally
            {
                foreach (var (_, b) in _sprites)
                {
                    b.Dispose();
                }
            }
        }

        private JsonDocument Parse(string file)
        {
            try
            {
                return JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                throw new PackageCompileException($"{file}: not valid JSON: {e.Message}", e);
            }
        }

        /// <summary>
        /// Returns an id not yet used in this package. If "image:icon" hashes to a taken id,
        /// "image:icon:0" is tried, then "image:icon:1", and so on. The outcome of a clash depends
        /// on which item came first, so the reading order has to stay fixed.
        /// </summary>
        private string NewId(string kind, string itemName)
        {
            var id = PackageCompiler.ShortId(kind + ":" + itemName);
            var n = 0;
            while (!_usedIds.Add(id))
            {
                id = PackageCompiler.ShortId(kind + ":" + itemName + ":" + n++);
            }

            return id;
        }

        /// <summary>
        /// Names are unique over the whole package, not per type: an image "icon" and a component
        /// "icon" cannot coexist. The reader is passed only to report where the clash occurred.
        /// </summary>
        private void AddItem(ItemSource item, SourceReader at)
        {
            if (!_items.TryAdd(item.Name, item))
            {
                throw at.Fail($"an item named \"{item.Name}\" exists already in package \"{_name}\"");
            }
        }

        private SKBitmap LoadImage(SourceReader at, string relative)
        {
            // GetFullPath resolves ".." before the comparison, so "../other/a.png" is judged by
            // where it ends up. The appended separator stops a sibling such as "ui2" from matching
            // the root "ui".
            var full = Path.GetFullPath(Path.Combine(_root, relative));
            if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw at.Fail($"\"{relative}\" lies outside the package folder");
            }

            if (!File.Exists(full))
            {
                throw at.Fail($"image file \"{relative}\" does not exist");
            }

            var bmp = SKBitmap.Decode(full);
            // Decode returns null instead of throwing when it cannot read the data, so the null is
            // turned into an error here.
            return bmp ?? throw at.Fail($"\"{relative}\" is not a readable image");
        }

        private void ReadImages(SourceReader pkg)
        {
            foreach (var (name, src) in pkg.Object("images"))
            {
                // An entry is either a plain file name or an object with "file" and options. The
                // options are read only for the object form.
                var fileName = src.Element.ValueKind == JsonValueKind.String ? src.AsString() : src.RequiredString("file");
                var bmp = LoadImage(src, fileName);
                var item = new ItemSource(name, PackageItemType.Image, NewId("image", name)) { Width = bmp.Width, Height = bmp.Height };
                if (src.Element.ValueKind == JsonValueKind.Object)
                {
                    if (src.Has("scale9"))
                    {
                        var g = src.Floats("scale9", 4);
                        // Edges may touch the border and sizes may be zero. In a 100x60 image,
                        // [10, 10, 80, 40] ends at 90 and 50 and passes, while [30, 10, 80, 40]
                        // ends at 110 and is refused.
                        if (g[0] < 0 || g[1] < 0 || g[0] + g[2] > bmp.Width || g[1] + g[3] > bmp.Height || g[2] < 0 || g[3] < 0)
                        {
                            throw src.Fail($"\"scale9\" [x, y, width, height] must lie inside the {bmp.Width}x{bmp.Height} image");
                        }

                        item.Scale9 = g;
                    }

                    item.ScaleByTile = src.Bool("tile");
                }

                AddItem(item, src);
                // The item id doubles as the sprite id, which is how an image is tied to its place
                // in the atlas.
                _sprites.Add((item.Id, bmp));
            }
        }

        /// <summary>
        /// Encodes each clip into Raw: block 0 has the playback settings, block 1 the frame count
        /// and one record per frame. The frames themselves go into the atlas as separate sprites.
        /// </summary>
        private void ReadMovieClips(SourceReader pkg)
        {
            foreach (var (name, src) in pkg.Object("movieclips"))
            {
                var item = new ItemSource(name, PackageItemType.MovieClip, NewId("clip", name));
                var w = new ByteBufferWriter(Intern);
                var table = w.WriteBlockTable(2);
                w.BeginBlock(table, 0);
                w.WriteFloat(src.Float("interval", 0.1f));
                w.WriteBool(src.Bool("swing"));
                w.WriteFloat(src.Float("repeatDelay"));
                w.BeginBlock(table, 1);
                var frames = src.Array("frames").ToList();
                if (frames.Count == 0)
                {
                    throw src.Fail("a movie clip needs \"frames\"");
                }

                w.WriteShort((short)frames.Count);
                for (var i = 0; i < frames.Count; i++)
                {
                    var f = frames[i];
                    var fileName = f.Element.ValueKind == JsonValueKind.String ? f.AsString() : f.RequiredString("file");
                    var delayMs = f.Element.ValueKind == JsonValueKind.Object ? f.Int("delayMs") : 0;
                    var bmp = LoadImage(f, fileName);
                    // Generated item ids use only digits and lowercase letters, so the underscore
                    // keeps frame ids such as "<id>_0" apart from them.
                    var spriteId = item.Id + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    _sprites.Add((spriteId, bmp));
                    // The clip takes the largest width and the largest height separately: frames
                    // of 40x20 and 30x50 give 40x50.
                    item.Width = Math.Max(item.Width, bmp.Width);
                    item.Height = Math.Max(item.Height, bmp.Height);
                    var len = w.BeginLength16();
                    w.WriteInt(0);
                    w.WriteInt(0);
                    w.WriteInt(bmp.Width);
                    w.WriteInt(bmp.Height);
                    w.WriteInt(delayMs);
                    w.WriteS(spriteId);
                    w.EndLength16(len);
                }

                item.Raw = w.ToArray();
                AddItem(item, src);
            }
        }

        /// <summary>
        /// Handles two forms. With "texture", one bitmap serves the whole font and each glyph
        /// supplies seven numbers. Without it, each glyph has its own image and the seven numbers
        /// are worked out here. Both end up in the same record layout, with a null image id marking
        /// glyphs of the shared texture.
        /// </summary>
        private void ReadFonts(SourceReader pkg)
        {
            foreach (var (name, src) in pkg.Object("fonts"))
            {
                var item = new ItemSource(name, PackageItemType.Font, NewId("font", name));
                var texture = src.String("texture");
                var single = texture is not null;
                var glyphs = new List<(char C, string? ImageId, int[] Fields)>();
                var lineHeight = src.Int("lineHeight");
                if (single)
                {
                    var bmp = LoadImage(src, texture!);
                    _sprites.Add((item.Id, bmp));
                    item.Width = bmp.Width;
                    item.Height = bmp.Height;
                    foreach (var (key, g) in src.Object("glyphs"))
                    {
                        // The cast drops fractions, so 3.9 becomes 3.
                        var v = g.AsFloats(7).Select(f => (int)f).ToArray();
                        glyphs.Add((GlyphChar(key, g), null, v));
                    }
                }
                else
                {
                    foreach (var (key, g) in src.Object("glyphs"))
                    {
                        var c = GlyphChar(key, g);
                        var fileName = g.Element.ValueKind == JsonValueKind.String ? g.AsString() : g.RequiredString("file");
                        var bmp = LoadImage(g, fileName);
                        var spriteId = item.Id + "_" + ((int)c).ToString(System.Globalization.CultureInfo.InvariantCulture);
                        _sprites.Add((spriteId, bmp));
                        var advance = g.Element.ValueKind == JsonValueKind.Object ? g.Int("advance", bmp.Width) : bmp.Width;
                        var offsetY = g.Element.ValueKind == JsonValueKind.Object ? g.Int("offsetY") : 0;
                        // Same seven positions as in the texture form: the fourth is the vertical
                        // offset, followed by width, height and advance.
                        glyphs.Add((c, spriteId, [0, 0, 0, offsetY, bmp.Width, bmp.Height, advance]));
                        // The stated line height is a minimum in this form: 20 with glyphs 18 and
                        // 24 high becomes 24. "size" falls back to the raised value further down.
                        lineHeight = Math.Max(lineHeight, bmp.Height);
                    }
                }

                if (glyphs.Count == 0)
                {
                    throw src.Fail("a font needs \"glyphs\"");
                }

                var w = new ByteBufferWriter(Intern);
                var table = w.WriteBlockTable(2);
                w.BeginBlock(table, 0);
                w.WriteBool(single);
                w.WriteBool(src.Bool("resizable", true));
                w.WriteBool(src.Bool("colorable"));
                w.WriteInt(src.Int("size", lineHeight));
                w.WriteInt(lineHeight);
                w.BeginBlock(table, 1);
                w.WriteInt(glyphs.Count);
                foreach (var (c, imageId, f) in glyphs)
                {
                    var len = w.BeginLength16();
                    w.WriteUshort(c);
                    w.WriteS(imageId);
                    foreach (var v in f)
                    {
                        w.WriteInt(v);
                    }

                    w.EndLength16(len);
                }

                item.Raw = w.ToArray();
                AddItem(item, src);
            }
        }

        /// <summary>
        /// Length counts UTF-16 units, so a character stored as a surrogate pair, such as most
        /// emoji, is refused.
        /// </summary>
        private static char GlyphChar(string key, SourceReader at) =>
            key.Length == 1 ? key[0] : throw at.Fail($"glyph key \"{key}\" must be one character");

        /// <summary>
        /// Works in two passes. The first registers every component with its size, the second
        /// encodes them, so Find also succeeds for a component whose file sorts later. A package
        /// without a "components" folder is valid.
        /// </summary>
        private void ReadComponents()
        {
            var folder = Path.Combine(_root, "components");
            if (!Directory.Exists(folder))
            {
                return;
            }

            var sources = new List<(ItemSource Item, JsonDocument Doc, string File)>();
            // Sorted because the file order affects id clashes and the order in which strings are
            // interned.
            foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var doc = Parse(file);
                var src = new SourceReader(doc.RootElement, file, "$");
                var item = new ItemSource(name, PackageItemType.Component, NewId("component", name))
                {
                    Extension = src.Enum("extension", ComponentExtension.None),
                    Exported = src.Bool("exported", true),
                    Source = src,
                };
                var size = src.Floats("size", 2);
                item.Width = (int)size[0];
                item.Height = (int)size[1];
                AddItem(item, src);
                sources.Add((item, doc, file));
            }

            // The documents must outlive the second pass, because each item's Source still reads
            // from them.
            try
            {
                foreach (var (item, _, _) in sources)
                {
                    item.Raw = new ComponentWriter(this, item).Write();
                }
            }
            finally
            {
                foreach (var (_, doc, _) in sources)
                {
                    doc.Dispose();
                }
            }
        }

        /// <summary>
        /// Gives the table index of a string, adding it on first use; repeats return the same
        /// index, and null shares the entry of the empty string. Indexes stop one below
        /// ByteBuffer.NullString, so that value never denotes a real entry.
        /// </summary>
        internal ushort Intern(string? s)
        {
            s ??= string.Empty;
            if (_stringIndex.TryGetValue(s, out var i))
            {
                return i;
            }

            if (_strings.Count >= ByteBuffer.NullString)
            {
                throw new PackageCompileException($"Package \"{_name}\" has more than {ByteBuffer.NullString} distinct strings.");
            }

            i = (ushort)_strings.Count;
            _strings.Add(s);
            _stringIndex[s] = i;
            return i;
        }

        internal ItemSource? Find(string itemName) => _items.GetValueOrDefault(itemName);

        internal string PackageName => _name;

        internal void AddDependency(string packageName) => _dependencies.Add(packageName);

        /// <summary>
        /// Packs and renders the pages, encodes items, sprites and dependencies into separate
        /// buffers, then joins them behind the header. Those three buffers intern strings while
        /// being filled, so all must be complete before block 1 is written.
        /// </summary>
        private CompiledPackage Write(int atlasSize)
        {
            var (placed, pages) = AtlasPacker.Pack(_sprites, atlasSize, Padding, _name);
            var bitmaps = _sprites.ToDictionary(s => s.SpriteId, s => s.Bitmap, StringComparer.Ordinal);
            var atlases = new List<CompiledAtlas>();
            var atlasItems = new List<ItemSource>();
            for (var p = 0; p < pages.Count; p++)
            {
                var fileName = _name + "_atlas" + p.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
                var png = AtlasPacker.Render(pages[p].Width, pages[p].Height, placed.Where(x => x.Page == p).Select(x => (x, bitmaps[x.SpriteId])), Padding);
                atlases.Add(new CompiledAtlas(fileName, pages[p].Width, pages[p].Height, png));
                // Sprite records rebuild this id from their page number, so both spellings must
                // match.
                var atlasId = "atlas" + p.ToString(System.Globalization.CultureInfo.InvariantCulture);
                atlasItems.Add(new ItemSource(atlasId, PackageItemType.Atlas, atlasId) { File = fileName, Width = pages[p].Width, Height = pages[p].Height });
            }

            // Item records are written first: they intern the strings the table needs.
            var items = new ByteBufferWriter(Intern);
            // Atlas pages lead, then items by type and ordinal name, so the output does not depend
            // on dictionary order.
            var all = atlasItems.Concat(_items.Values.OrderBy(i => i.Type).ThenBy(i => i.Name, StringComparer.Ordinal)).ToList();
            items.WriteUshort((ushort)all.Count);
            foreach (var it in all)
            {
                var len = items.BeginLength32();
                items.WriteByte((byte)it.Type);
                items.WriteS(it.Id);
                items.WriteS(it.Name);
                items.WriteS(it.File);
                items.WriteBool(it.Exported);
                items.WriteInt(it.Width);
                items.WriteInt(it.Height);
                items.WriteBool(it.Scale9 is not null);
                if (it.Scale9 is { } g)
                {
                    foreach (var v in g)
                    {
                        items.WriteFloat(v);
                    }
                }

                items.WriteBool(it.ScaleByTile);
                // Items without encoded data, such as images and atlas pages, get length 0 and no
                // bytes.
                items.WriteInt(it.Raw?.Length ?? 0);
                if (it.Raw is { } raw)
                {
                    items.WriteBytes(raw);
                }

                items.EndLength32(len);
            }

            var sprites = new ByteBufferWriter(Intern);
            sprites.WriteUshort((ushort)placed.Count);
            foreach (var s in placed)
            {
                sprites.WriteS(s.SpriteId);
                sprites.WriteS("atlas" + s.Page.ToString(System.Globalization.CultureInfo.InvariantCulture));
                sprites.WriteInt(s.X);
                sprites.WriteInt(s.Y);
                sprites.WriteInt(s.Width);
                sprites.WriteInt(s.Height);
                sprites.WriteBool(false);
            }

            var deps = new ByteBufferWriter(Intern);
            deps.WriteUshort((ushort)_dependencies.Count);
            foreach (var d in _dependencies.OrderBy(d => d, StringComparer.Ordinal))
            {
                deps.WriteS(PackageCompiler.ShortId("package:" + d, 8));
                deps.WriteS(d);
            }

            // This writer gets no Intern callback: the ids, names and table entries here are
            // written as text with WriteString, not as indexes.
            var w = new ByteBufferWriter();
            w.WriteBytes(UIPackage.Magic);
            w.WriteUshort(UIPackage.FormatVersion);
            var table = w.WriteBlockTable(5);
            w.BeginBlock(table, 0);
            w.WriteString(_id);
            w.WriteString(_name);
            w.BeginBlock(table, 1);
            w.WriteInt(_strings.Count);
            foreach (var s in _strings)
            {
                w.WriteString(s);
            }

            w.BeginBlock(table, 2);
            w.WriteBytes(items.ToArray());
            w.BeginBlock(table, 3);
            w.WriteBytes(sprites.ToArray());
            w.BeginBlock(table, 4);
            w.WriteBytes(deps.ToArray());
            return new CompiledPackage(_name, _id, w.ToArray(), atlases);
        }
    }

    /// <summary>
    /// One package item while it is being built. Name, type and id are fixed at creation; size and
    /// data are filled in as the source is read.
    /// </summary>
    internal sealed class ItemSource
    {
        public ItemSource(string name, PackageItemType type, string id)
        {
            Name = name;
            Type = type;
            Id = id;
        }

        public string Name { get; }

        public PackageItemType Type { get; }

        public string Id { get; }

        public string? File { get; init; }

        public bool Exported { get; init; } = true;

        public int Width { get; set; }

        public int Height { get; set; }

        /// <summary>
        /// x, y, width and height in pixels, already checked against the image; null when the
        /// source sets none.
        /// </summary>
        public float[]? Scale9 { get; set; }

        public bool ScaleByTile { get; set; }

        /// <summary>
        /// The encoded body of a clip, font or component, null for images and atlas pages. Its
        /// string indexes are valid only within the same Build.
        /// </summary>
        public byte[]? Raw { get; set; }

        public ComponentExtension Extension { get; init; }

        /// <summary>
        /// Set for components only, and usable only until ReadComponents disposes the document
        /// behind it.
        /// </summary>
        public SourceReader Source { get; init; }
    }
}
