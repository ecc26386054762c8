/*
 * Builds a versioned content release from a content folder and its manifest. Run compares a
 * fingerprint of the inputs with the one kept from the last build and returns early when they
 * agree. Otherwise it collects the assets of the manifest's groups into memory, packs one
 * hash-named zip per group, describes them in a catalog, and publishes that catalog if it differs
 * from the one on disk. The map from address to bundle, filled before any bundle is written, lets
 * the later steps recognise references between assets and turn them into bundle dependencies. The
 * app folder is refreshed after the catalog has its version, and the state file is written last,
 * so a build that fails part way is not taken for up to date next time.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;
using Delivery.Catalogs;

namespace ContentBuilder;

/// <summary>
/// With ContentVersion null the build picks the version itself; a given one skips both the
/// up-to-date check and the comparison with the published catalog, and must not be lower than the
/// published version. Force skips just the up-to-date check: bundles whose assets are unchanged are
/// still reused, and equal content still keeps its version.
/// </summary>
public sealed record BuildOptions(string ContentRoot, string OutputRoot, int? ContentVersion = null, bool Force = false,
    Action<string>? Log = null);

/// <summary>
/// UpToDate means the run stopped before collecting assets, and Catalog is then the one read from
/// disk. UpToDate and Published are both false when the build ran but produced the same catalog:
/// the server catalog is left alone while the app folder is still refreshed.
/// </summary>
public sealed record BuildResult(bool UpToDate, bool Published, int ContentVersion, string ServerFolder, string AppFolder,
    CatalogData Catalog);

/// <summary>
/// Turns the content folder into a content build: bundles (zip archives of assets), the catalog with its hash
/// file, the bundles and catalog shipped with the app, and the built-in list of shipped bundle addresses.
/// Output layout under the output folder:
/// <code>
/// server/&lt;build version&gt;/a/&lt;catalog&gt;.json, .hash, &lt;bundle&gt;_&lt;hash&gt;.bundle, history/&lt;catalog&gt;.&lt;content version&gt;.json
/// app/StreamingAssets/a/  shipped bundles and the catalog they belong to
/// app/BuiltIn/&lt;shipped list&gt;.json
/// build-state.json
/// </code>
/// Bundles are named after their hash, so a new content version is published beside the old one and clients
/// holding the old catalog keep working; the catalog and then its hash file are replaced last.
/// </summary>
public static class ContentBuild
{
    /// <summary>
    /// Holds the input fingerprint and one record per bundle. The content version is not kept here
    /// but read from the published catalog, so losing this file costs a rebuild and does not reset
    /// the version.
    /// </summary>
    public const string StateFile = "build-state.json";

    /// <summary>
    /// A fixed time for the zip entries. The hash of the whole archive names the bundle, so a real
    /// clock time would give unchanged assets a new bundle name whenever they were packed.
    /// </summary>
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Second choice when an asset's type is picked: the group's own Types come first, then this
    /// table, then "Bytes". Keys ignore case, so ".PNG" is found as ".png".
    /// </summary>
    private static readonly Dictionary<string, string> s_defaultTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".prefab"] = "Template",
        [".asset"] = "DataAsset",
        [".png"] = "Texture2D",
        [".jpg"] = "Texture2D",
        [".txt"] = "TextAsset",
        [".json"] = "TextAsset",
        [".bytes"] = "TextAsset",
        [".csv"] = "TextAsset",
        [".xml"] = "TextAsset",
        [".dll"] = "TextAsset",
        [Engine.Animation.AnimationClip.FileExtension] = Engine.Animation.AnimationClip.CatalogTypeName,
        [".wav"] = Engine.Audio.AudioClip.CatalogTypeName,
        [".ogg"] = Engine.Audio.AudioClip.CatalogTypeName,
        [Engine.Audio.SoundBank.FileExtension] = Engine.Audio.SoundBank.CatalogTypeName,
    };

    /// <summary>
    /// Files with these extensions go to PackModel before a type is looked up, so neither the table
    /// above nor a group's Types applies to them.
    /// </summary>
    private static readonly HashSet<string> s_modelExtensions = new(StringComparer.OrdinalIgnoreCase) { ".gltf", ".glb" };

    /// <summary>
    /// These formats are compressed already, so deflating them again would cost time for little
    /// gain. Other extensions, ".wav" among them, are deflated.
    /// </summary>
    private static readonly HashSet<string> s_storedUncompressed = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".ogg" };

    /// <summary>
    /// Tested against BuiltAsset.Extension, which is that of the packed form. UI descriptions,
    /// skeletons and code modules carry ".bytes" and so are not searched for addresses.
    /// </summary>
    private static readonly HashSet<string> s_scannedForReferences = new(StringComparer.OrdinalIgnoreCase) { ".prefab", ".asset", ".json", Engine.Audio.SoundBank.FileExtension };

    /// <summary>
    /// Throws BuildException for bad content. When that happens before Publish, the published
    /// catalog and the state file stay as they were, though new bundle files may already lie beside
    /// the catalog.
    /// </summary>
    public static BuildResult Run(BuildOptions options)
    {
        var log = options.Log ?? (_ => { });
        var contentRoot = Path.GetFullPath(options.ContentRoot);
        var outputRoot = Path.GetFullPath(options.OutputRoot);
        var manifest = ContentManifest.Load(contentRoot);
        var serverFolder = Path.Combine(outputRoot, "server", manifest.BuildVersion, "a");
        var appFolder = Path.Combine(outputRoot, "app");
        var streamingFolder = Path.Combine(appFolder, "StreamingAssets", "a");
        var catalogPath = Path.Combine(serverFolder, manifest.CatalogName + ".json");
        var statePath = Path.Combine(outputRoot, StateFile);
        var state = LoadState(statePath);
        // The published catalog decides what the current content version is. The build version is
        // part of its path, so a new build version finds no catalog here and numbering starts
        // again at 1.
        var previous = File.Exists(catalogPath) ? CatalogSerializer.Deserialize(File.ReadAllBytes(catalogPath)) : null;

        // Taken before any asset is read: a file edited while the build runs then differs from the
        // stored fingerprint and is picked up by the next run.
        var inputs = InputFingerprint(contentRoot, manifest);
        if (!options.Force && options.ContentVersion is null && previous is not null && state.Inputs == inputs)
        {
            log($"Content is up to date (content version {previous.ContentVersion}).");
            return new BuildResult(true, false, previous.ContentVersion, serverFolder, appFolder, previous);
        }

        Directory.CreateDirectory(serverFolder);
        Directory.CreateDirectory(streamingFolder);
        var work = Path.Combine(outputRoot, "obj");
        // ToList matters here. The groups are walked several times below, and a lazy query would
        // compile the modules and read the files again on each walk.
        var groups = manifest.Groups.Select(g => (Group: g, Assets: CollectAssets(contentRoot, g, work, log))).ToList();

        // Maps an address to the bundle that holds it. Addresses are unique across the whole
        // build, not just within a group, and compare by ordinal, so "ui/a.png" and "UI/a.png" are
        // two addresses.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (group, assets) in groups)
        {
            foreach (var asset in assets)
            {
                if (!owner.TryAdd(asset.Address, group.Bundle))
                {
                    throw new BuildException($"Address '{asset.Address}' is given twice (bundles '{owner[asset.Address]}' and '{group.Bundle}').");
                }
            }
        }

        // Has to follow the loop above: a bank may name a sound of another group, and the check
        // builds a dictionary that would throw on a duplicate address.
        CheckSoundBanks(groups.SelectMany(g => g.Assets), owner);

        var catalog = new CatalogData
        {
            Format = CatalogData.CurrentFormat,
            Name = manifest.CatalogName,
            BuildVersion = manifest.BuildVersion,
        };
        // Starts empty, so a group dropped from the manifest also drops out of the state file.
        var newState = new BuildState { Inputs = inputs };
        var fileOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var built = new List<(GroupSettings Group, BuiltBundle Bundle, SortedSet<string> Dependencies)>();
        foreach (var (group, assets) in groups)
        {
            var bundle = WriteBundle(group, assets, serverFolder, state, log);
            newState.Bundles[group.Bundle] = bundle;
            fileOf[group.Bundle] = bundle.File;
            built.Add((group, bundle, Dependencies(group, assets, owner)));
        }

        // A second pass, because a bundle's file name contains its hash and is unknown until the
        // bundle is packed. If the first group refers to an asset of the second, fileOf has no
        // entry for the second until the loop above has ended.
        foreach (var (group, bundle, dependencies) in built)
        {
            // The part of InternalId after the variable repeats the folder layout below "server",
            // so the two must change together. Dependencies are turned from group bundle names
            // into hashed file names.
            catalog.Bundles.Add(new BundleData
            {
                Name = bundle.File,
                InternalId = $"{ContentCatalog.RemoteLoadPathVariable}{manifest.BuildVersion}/a/{bundle.File}",
                Size = bundle.Size,
                Sha256 = bundle.Sha256,
                Dependencies = [.. dependencies.Select(d => fileOf[d])],
                Shipped = group.Shipped,
            });
        }

        foreach (var (group, assets) in groups)
        {
            // SameContent compares serialized bytes, so the order must not hang on how files were
            // found: modules, for one, are collected ahead of loose files.
            foreach (var asset in assets.OrderBy(a => a.Address, StringComparer.Ordinal))
            {
                // Entry equals the address because WriteBundle names the zip entries that way.
                // Dependencies leaves lazy references out, while the bundle's own list above
                // includes them. Empty labels and dependencies are stored as null.
                catalog.Assets.Add(new AssetData
                {
                    Address = asset.Address,
                    Type = asset.Type,
                    Bundle = fileOf[group.Bundle],
                    Entry = asset.Address,
                    Labels = group.Labels.Count == 0 ? null : [.. group.Labels],
                    Sha256 = asset.Sha256,
                    Dependencies = References(asset, owner) is { Count: > 0 } referenced ? referenced : null,
                });
            }
        }

        // A build that changes nothing keeps its content version, so clients see no update.
        var published = false;
        int version;
        // A version asked for in the options goes to the other branch even when the content is
        // equal, so it is published under that number.
        if (previous is not null && options.ContentVersion is null && SameContent(previous, catalog))
        {
            version = previous.ContentVersion;
            catalog.ContentVersion = version;
            log($"No change in the content; content version stays {version}.");
        }
        else
        {
            // With 7 published and no version given this yields 8; with no catalog yet it yields 0
            // + 1 = 1.
            version = options.ContentVersion ?? (previous?.ContentVersion ?? 0) + 1;
            // A given version equal to the published one passes and replaces the catalog and its
            // history copy under the same number.
            if (previous is not null && options.ContentVersion is { } given && given < previous.ContentVersion)
            {
                throw new BuildException($"Content version {given} is older than the published {previous.ContentVersion}.");
            }

            catalog.ContentVersion = version;
            Publish(catalog, serverFolder);
            published = true;
            log($"Published content version {version} to '{serverFolder}'.");
        }

        // Both calls run even when nothing was published. A group's list of built-in packages, for
        // instance, is not part of the catalog, so changing it leaves the version alone but must
        // still reach the app folder. The catalog needs its final ContentVersion by now, as it is
        // serialized again for the app.
        PublishShipped(catalog, manifest, serverFolder, streamingFolder, appFolder);
        PublishBuiltInPackages(groups, appFolder, log);
        WriteAtomically(statePath, JsonSerializer.SerializeToUtf8Bytes(newState, ManifestJsonContext.Default.BuildState));
        return new BuildResult(false, published, version, serverFolder, appFolder, catalog);
    }

    /// <summary>
    /// Extension describes Bytes and not the source file: a packed .gltf has ".model" and a
    /// module's DLL has ".bytes". It decides whether the zip entry is compressed and whether the
    /// bytes are searched for references. Sha256 is the hash of Bytes.
    /// </summary>
    private sealed record BuiltAsset(string Address, string Type, string Extension, byte[] Bytes, string Sha256);

    /// <summary>
    /// A group is of one kind: UiPackages is tested first, then Skeletons, and either one returns
    /// just its compiled output, so other files in such a folder are not collected. Any other group
    /// yields its code modules and then its loose files.
    /// </summary>
    private static List<BuiltAsset> CollectAssets(string contentRoot, GroupSettings group, string work, Action<string> log)
    {
        var folder = Path.GetFullPath(Path.Combine(contentRoot, group.Folder));
        if (!Directory.Exists(folder))
        {
            throw new BuildException($"Group '{group.Bundle}': folder '{folder}' does not exist.");
        }

        var assets = new List<BuiltAsset>();
        if (group.UiPackages)
        {
            CollectUiPackages(folder, group, assets, log);
            return assets;
        }

        if (group.Skeletons)
        {
            CollectSkeletons(folder, group, assets, log);
            return assets;
        }

        // Projects are found before the loose files, since their folders must be known in order to
        // be left out of the file walk.
        var projectFolders = Directory.EnumerateFiles(folder, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !IsBuildOutput(folder, p))
            .ToList();
        foreach (var project in projectFolders)
        {
            var (name, bytes) = BuildModule(project, work, log);
            var relative = Relative(folder, Path.GetDirectoryName(project)!);
            // Group.Address is joined as plain text, so it must bring its own trailing slash. With
            // the address "code/", a project in the subfolder Hot with assembly name Logic becomes
            // "code/Hot/Logic.dll.bytes"; placed directly in the group folder it becomes
            // "code/Logic.dll.bytes".
            var address = group.Address + (relative.Length == 0 ? string.Empty : relative + "/") + name + ".dll.bytes";
            assets.Add(new BuiltAsset(address, "TextAsset", ".bytes", bytes, Sha256(bytes)));
        }

        // The trailing separator keeps a project in "Hot" from also claiming files in a sibling
        // folder "HotData".
        var projectDirs = projectFolders.Select(p => Path.GetDirectoryName(p)! + Path.DirectorySeparatorChar).ToList();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Whatever lies in a project's folder or below it counts as source of that module and
            // is not shipped as loose files.
            if (IsBuildOutput(folder, file) || projectDirs.Any(d => file.StartsWith(d, StringComparison.Ordinal)))
            {
                continue;
            }

            var extension = Path.GetExtension(file);
            if (s_modelExtensions.Contains(extension))
            {
                assets.Add(PackModel(folder, group, file));
                continue;
            }

            // The match is by base name: "hero.bin" is skipped if "hero.gltf" lies beside it,
            // while a .bin without such a partner ships like any other file.
            if (extension.Equals(".bin", StringComparison.OrdinalIgnoreCase) && File.Exists(Path.ChangeExtension(file, ".gltf")))
            {
                // The buffer of a .gltf beside it: packed into that model, not shipped on its own.
                continue;
            }

            var type = group.Types.GetValueOrDefault(extension) ?? s_defaultTypes.GetValueOrDefault(extension) ?? "Bytes";
            var bytes = File.ReadAllBytes(file);
            CheckSource(file, type, bytes);
            assets.Add(new BuiltAsset(group.Address + Relative(folder, file), type, extension, bytes, Sha256(bytes)));
        }

        return assets;
    }

    /// <summary>
    /// A glTF model packed for the app: read (in the engine's space) and written in the model format, at the
    /// source's address with the extension ".model".
    /// </summary>
    private static BuiltAsset PackModel(string folder, GroupSettings group, string file)
    {
        Engine.Pipeline.Meshes.Model model;
        try
        {
            // The importer's FormatException becomes a BuildException that names the group, so bad
            // models fail in the same way as other content errors.
            model = Engine.Pipeline.Authoring.GltfImporter.Import(file);
        }
        catch (FormatException e)
        {
            throw new BuildException($"Group '{group.Bundle}': {e.Message}");
        }

        var bytes = Engine.Pipeline.Meshes.ModelFormat.Write(model);
        // "units/hero.gltf" gets an address ending in "units/hero.model". A hero.glb in the same
        // folder would lead to that address too, and Run then stops on the duplicate.
        var address = group.Address + Path.ChangeExtension(Relative(folder, file), ".model");
        return new BuiltAsset(address, Engine.Pipeline.Meshes.ModelDecoder.Type, ".model", bytes, Sha256(bytes));
    }

    /// <summary>Sources that the app reads with a parser of its own are read here too, so a bad one stops the build.</summary>
    private static void CheckSource(string file, string type, byte[] bytes)
    {
        // The parsed results are thrown away; the calls matter for the FormatException they raise.
        // The choice goes by type and not by extension, so a file that a group's Types maps to one
        // of these types is checked as well.
        try
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (type == Engine.Animation.AnimationClip.CatalogTypeName)
            {
                Engine.Animation.AnimationClip.Parse(bytes, name);
            }
            else if (type == Engine.Audio.AudioClip.CatalogTypeName)
            {
                Engine.Audio.AudioClip.Decode(bytes, name);
            }
            else if (type == Engine.Audio.SoundBank.CatalogTypeName)
            {
                Engine.Audio.SoundBank.SoundAddresses(bytes, name);
            }
        }
        catch (FormatException e)
        {
            throw new BuildException($"'{file}': {e.Message}");
        }
    }

    /// <summary>Every sound a bank names must be a sound of this build, or the bank could not load.</summary>
    private static void CheckSoundBanks(IEnumerable<BuiltAsset> assets, Dictionary<string, string> owner)
    {
        // Covers the assets of all groups, so its keys are the same addresses as those in owner.
        var types = assets.ToDictionary(a => a.Address, a => a.Type, StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            if (asset.Type != Engine.Audio.SoundBank.CatalogTypeName)
            {
                continue;
            }

            foreach (var address in Engine.Audio.SoundBank.SoundAddresses(asset.Bytes, asset.Address))
            {
                // The owner test comes first and guards the lookup in types, which would throw for
                // an unknown address. A known address still fails when it belongs to something
                // other than a sound.
                if (!owner.ContainsKey(address) || types[address] != Engine.Audio.AudioClip.CatalogTypeName)
                {
                    throw new BuildException($"Sound bank '{asset.Address}' names the sound '{address}', which is no WAV or Ogg file of this build.");
                }
            }
        }
    }

    private static void CollectUiPackages(string folder, GroupSettings group, List<BuiltAsset> assets, Action<string> log)
    {
        IReadOnlyList<Toolkit.Authoring.CompiledPackage> packages;
        try
        {
            packages = Toolkit.Authoring.PackageCompiler.CompileAll(folder);
        }
        catch (Toolkit.Authoring.PackageCompileException e)
        {
            throw new BuildException($"Group '{group.Bundle}': {e.Message}");
        }

        if (packages.Count == 0)
        {
            throw new BuildException($"Group '{group.Bundle}': '{folder}' holds no UI package (a folder with a package.json).");
        }

        // Two packages of one name would share an address prefix and mix their files, so the clash
        // is reported here by package name, ahead of the address check in Run.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var package in packages)
        {
            // The package name becomes a folder of the addresses, so it must be a plain name.
            if (package.Name.Length == 0 || package.Name.IndexOfAny(['/', '\\']) >= 0 || package.Name.Contains("..", StringComparison.Ordinal))
            {
                throw new BuildException($"Group '{group.Bundle}': UI package name '{package.Name}' cannot name a folder.");
            }

            if (!names.Add(package.Name))
            {
                throw new BuildException($"Group '{group.Bundle}': two UI package sources are both named '{package.Name}'.");
            }

            // For the address "ui/" and a package Main the prefix is "ui/Main/".
            // PublishBuiltInPackages finds a package's files by building the same prefix, so a
            // change here must be made there too.
            var prefix = group.Address + package.Name + "/";
            var description = package.Description;
            // The extension is set to ".bytes" whatever the description file is called; type
            // lookup and compression go by that.
            assets.Add(new BuiltAsset(prefix + package.DescriptionFileName, TypeOf(group, ".bytes"), ".bytes", description, Sha256(description)));
            foreach (var atlas in package.Atlases)
            {
                assets.Add(new BuiltAsset(prefix + atlas.FileName, TypeOf(group, ".png"), ".png", atlas.Png, Sha256(atlas.Png)));
            }

            log($"Compiled UI package '{package.Name}' ({description.Length} bytes, {package.Atlases.Count} atlas images).");
        }
    }

    private static void CollectSkeletons(string folder, GroupSettings group, List<BuiltAsset> assets, Action<string> log)
    {
        const string SourceSuffix = ".skeleton.json";
        var sources = Directory.EnumerateFiles(folder, "*" + SourceSuffix, SearchOption.AllDirectories)
            .Where(p => !IsBuildOutput(folder, p))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (sources.Count == 0)
        {
            throw new BuildException($"Group '{group.Bundle}': '{folder}' holds no skeleton source (a file named *{SourceSuffix}).");
        }

        foreach (var source in sources)
        {
            var relative = Relative(folder, source);
            Engine.Skeletal.SkeletonData data;
            try
            {
                data = Engine.Skeletal.SkeletonJson.Read(File.ReadAllBytes(source), relative);
            }
            catch (Engine.Skeletal.SkeletonDataException e)
            {
                throw new BuildException($"Group '{group.Bundle}': {e.Message}");
            }

            // The image is named beside the source and must stay there.
            var sourceFolder = Path.GetDirectoryName(source)!;
            // GetFullPath resolves ".." and subfolders before the test below: "../a.png" and
            // "sub/a.png" both end up with a parent other than sourceFolder and are refused.
            // Comparing the paths as text works because CollectAssets made the group folder
            // absolute.
            var image = Path.GetFullPath(Path.Combine(sourceFolder, data.AtlasImage));
            if (Path.GetDirectoryName(image) != sourceFolder || !image.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                throw new BuildException($"Group '{group.Bundle}': '{relative}' names the atlas '{data.AtlasImage}'; it must be a PNG file beside the source.");
            }

            if (!File.Exists(image))
            {
                throw new BuildException($"Group '{group.Bundle}': the atlas '{data.AtlasImage}' of '{relative}' does not exist.");
            }

            var png = File.ReadAllBytes(image);
            // The pattern does two jobs: it fails when PngSize returns null, which leads to the
            // exception, and otherwise fills width and height for the two comparisons that follow.
            if (PngSize(png) is not var (width, height) || width != data.AtlasWidth || height != data.AtlasHeight)
            {
                throw new BuildException($"Group '{group.Bundle}': '{relative}' gives its atlas as {data.AtlasWidth} x {data.AtlasHeight}, but '{data.AtlasImage}' is not a PNG of that size.");
            }

            // With the address "skel/" and the source "heroes/knight.skeleton.json" the prefix is
            // "skel/heroes/"; a source directly in the group folder gets just "skel/".
            var prefix = group.Address + (Path.GetDirectoryName(relative) is { Length: > 0 } dir ? dir.Replace('\\', '/') + "/" : string.Empty);
            var packed = Engine.Skeletal.SkeletonBinary.Write(data);
            // The file is named after data.Name, not after the source file. Two sources in one
            // folder that share a name or an atlas image produce the same address twice, which Run
            // refuses.
            assets.Add(new BuiltAsset(prefix + data.Name + ".skel.bytes", TypeOf(group, ".bytes"), ".bytes", packed, Sha256(packed)));
            assets.Add(new BuiltAsset(prefix + data.AtlasImage, TypeOf(group, ".png"), ".png", png, Sha256(png)));
            log($"Packed skeleton '{data.Name}' ({data.Bones.Count} bones, {data.Animations.Count} animations, {packed.Length} bytes).");
        }
    }

    /// <summary>Width and height from a PNG's header, or none when the bytes are not a PNG.</summary>
    private static (int Width, int Height)? PngSize(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The 24 bytes are the 8-byte signature, 4 of chunk length, 4 of chunk type, then width
        // and height at offsets 16 and 20. Both are big-endian, so 00 00 02 00 reads as 512.
        // Nothing past the header is examined.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }

        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>
    /// Same order of choice as for loose files in CollectAssets, for compiled output whose
    /// extension the caller states.
    /// </summary>
    private static string TypeOf(GroupSettings group, string extension) =>
        group.Types.GetValueOrDefault(extension) ?? s_defaultTypes.GetValueOrDefault(extension) ?? "Bytes";

    /// <summary>
    /// Compiles one project with the dotnet command line and returns its DLL as bytes. Output goes
    /// under the work folder, one subfolder per assembly name, away from the content folder.
    /// </summary>
    private static (string Name, byte[] Bytes) BuildModule(string project, string work, Action<string> log)
    {
        // Takes the first AssemblyName element as literal text, without evaluating MSBuild
        // properties or conditions, and falls back to the project's file name, which is MSBuild's
        // own default. The DLL is looked up under this name after the build.
        var name = XDocument.Load(project).Descendants("AssemblyName").FirstOrDefault()?.Value
            ?? Path.GetFileNameWithoutExtension(project);
        var output = Path.Combine(work, "modules", name);
        log($"Building code module '{name}' from '{project}'.");
        // The deterministic switch among the arguments below matters to the whole build: the same
        // sources must give the same DLL bytes, or the bundle hash and the content version would
        // change without cause.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No build nodes left behind: a node that outlives the build keeps its output pipes open, and reading them
        // to their end would then wait for ever.
        foreach (var argument in new[] { "build", project, "-c", "Release", "-o", output, "--nologo", "-v", "q", "-p:Deterministic=true", "-nodeReuse:false" })
        {
            // ArgumentList quotes arguments one by one, so paths with spaces need no handling
            // here.
            start.ArgumentList.Add(argument);
        }

        // Unlike the command-line switch, the environment is also inherited by processes the build
        // starts itself.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";

        using var process = Process.Start(start) ?? throw new BuildException("Could not start 'dotnet' to build code modules.");
        // Both reads start before the wait. If one pipe filled up unread, dotnet would block on
        // writing and WaitForExit would not return.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new BuildException($"Code module '{project}' did not build:\n{stdout.Result}{stderr.Result}");
        }

        var dll = Path.Combine(output, name + ".dll");
        return File.Exists(dll) ? (name, File.ReadAllBytes(dll)) : throw new BuildException($"Code module build left no '{dll}'.");
    }

    /// <summary>
    /// Addresses that a template or data asset mentions, among the addresses of this build. A lazy reference (an
    /// object with an "address", not the value of "$asset") names an asset to be loaded later, on demand: it is not
    /// loaded with the asset unless <paramref name="includeLazy"/> is set (its bundle still goes with the asset's).
    /// </summary>
    private static List<string> References(BuiltAsset asset, Dictionary<string, string> owner, bool includeLazy = false)
    {
        // Matching is by value: a JSON string equal to an address of this build counts, whichever
        // property holds it, while property names and other strings are passed over. An asset's
        // own address is left out and repeats are dropped.
        var result = new List<string>();
        if (!s_scannedForReferences.Contains(asset.Extension))
        {
            return result;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(asset.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            // Text that does not parse as JSON counts as having no references, and the asset still
            // ships.
            return result;
        }

        using (document)
        {
            foreach (var (text, lazy) in Strings(document.RootElement, lazy: false))
            {
                if ((includeLazy || !lazy) && text != asset.Address && owner.ContainsKey(text) && !result.Contains(text))
                {
                    result.Add(text);
                }
            }
        }

        // Sorted so that moving references around inside a file does not alter this list in the
        // catalog.
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>Bundles holding the addresses that the group's templates and data mention, lazily or not.</summary>
    private static SortedSet<string> Dependencies(GroupSettings group, List<BuiltAsset> assets, Dictionary<string, string> owner)
    {
        // Holds group bundle names, not file names; Run translates them later. Just direct
        // references count: if A mentions an asset in B and B one in C, A lists B but not C. The
        // group's own bundle is left out.
        var result = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            foreach (var address in References(asset, owner, includeLazy: true))
            {
                if (owner[address] != group.Bundle)
                {
                    result.Add(owner[address]);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Walks the JSON depth first and yields string values with a lazy flag; numbers, booleans and
    /// nulls yield nothing. In {"icon": {"address": "a"}, "$asset": {"address": "b"}}, "a" comes
    /// out lazy because its object has an "address" property, while "b" does not because
    /// hardReference switches that test off for the object directly under "$asset".
    /// </summary>
    private static IEnumerable<(string Text, bool Lazy)> Strings(JsonElement element, bool lazy, bool hardReference = false)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                yield return (element.GetString()!, lazy);
                break;
            case JsonValueKind.Object:
                // Laziness is inherited: inside a lazy object, strings in nested objects and
                // arrays are lazy too, until a "$asset" property resets it.
                var lazyReference = lazy || (!hardReference && element.TryGetProperty("address", out _));
                foreach (var property in element.EnumerateObject())
                {
                    // The value of "$asset" is loaded with the asset, whatever form it takes.
                    var isAsset = property.Name == "$asset";
                    foreach (var text in Strings(property.Value, !isAsset && lazyReference, hardReference: isAsset))
                    {
                        yield return text;
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    foreach (var text in Strings(item, lazy))
                    {
                        yield return text;
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Packs a group's assets into one zip, or returns the earlier record when nothing changed. The
    /// order of entries, their times and their content settle the archive's bytes, and with them
    /// its name.
    /// </summary>
    private static BuiltBundle WriteBundle(GroupSettings group, List<BuiltAsset> assets, string serverFolder, BuildState state, Action<string> log)
    {
        var ordered = assets.OrderBy(a => a.Address, StringComparer.Ordinal).ToList();
        // Built from the sorted addresses and content hashes, so renaming an asset counts as a
        // change just as editing it does. The separators keep an address apart from its hash and
        // one asset apart from the next.
        var fingerprint = Sha256(Encoding.UTF8.GetBytes(string.Join("\n", ordered.Select(a => a.Address + "\0" + a.Sha256))));
        // The record alone is not enough: the file must also exist in this build version's folder
        // with the recorded size. A new build version has a new folder, so its bundles are written
        // afresh.
        if (state.Bundles.TryGetValue(group.Bundle, out var earlier) && earlier.Fingerprint == fingerprint)
        {
            var existing = Path.Combine(serverFolder, earlier.File);
            if (File.Exists(existing) && new FileInfo(existing).Length == earlier.Size)
            {
                return earlier;
            }
        }

        using var memory = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so this block must end
        // before memory.ToArray, and leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var asset in ordered)
            {
                var level = s_storedUncompressed.Contains(asset.Extension) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(asset.Address, level);
                // Must be set before Open, since an archive in create mode refuses changes to an
                // entry once it has been opened for writing.
                entry.LastWriteTime = s_entryTime;
                // Closed at the end of each pass, because create mode allows one open entry at a
                // time.
                using var stream = entry.Open();
                stream.Write(asset.Bytes);
            }
        }

        var bytes = memory.ToArray();
        var sha = Sha256(bytes);
        // The name takes the first 16 of the hash's 64 hex digits, as in
        // "ui_0123456789abcdef.bundle"; the full hash goes into the catalog.
        var file = $"{group.Bundle}_{sha[..16]}.bundle";
        var path = Path.Combine(serverFolder, file);
        // A file of this name and length already holds this content, so it is left untouched.
        if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length)
        {
            WriteAtomically(path, bytes);
            log($"Wrote bundle '{file}' ({bytes.Length} bytes, {ordered.Count} assets).");
        }

        return new BuiltBundle { Fingerprint = fingerprint, File = file, Size = bytes.Length, Sha256 = sha };
    }

    private static void Publish(CatalogData catalog, string serverFolder)
    {
        var bytes = CatalogSerializer.Serialize(catalog);
        var history = Path.Combine(serverFolder, "history");
        Directory.CreateDirectory(history);
        // A copy under the version number, so earlier catalogs remain after the main one is
        // replaced.
        WriteAtomically(Path.Combine(history, $"{catalog.Name}.{catalog.ContentVersion}.json"), bytes);

        // The catalog first, then its hash: a client that sees the new hash always finds the new catalog.
        WriteAtomically(Path.Combine(serverFolder, catalog.Name + ".json"), bytes);
        // The hash covers the exact bytes written to the catalog file and is stored as bare hex
        // text without a line break.
        WriteAtomically(Path.Combine(serverFolder, catalog.Name + ".hash"), Encoding.ASCII.GetBytes(Sha256(bytes)));
    }

    /// <summary>
    /// Makes the streaming folder match the catalog's shipped bundles. The bundles are copied from
    /// the server folder, so WriteBundle must have run for them first.
    /// </summary>
    private static void PublishShipped(CatalogData catalog, ContentManifest manifest, string serverFolder, string streamingFolder, string appFolder)
    {
        var shipped = catalog.Bundles.Where(b => b.Shipped).ToList();
        // The catalog's name is included so that the clean-up below leaves it in place until it is
        // replaced.
        var keep = new HashSet<string>(shipped.Select(b => b.Name), StringComparer.Ordinal) { catalog.Name + ".json" };
        foreach (var bundle in shipped)
        {
            var target = Path.Combine(streamingFolder, bundle.Name);
            // Comparing sizes is enough to spot a missing or cut-off copy, because the name
            // already carries the content hash.
            if (!File.Exists(target) || new FileInfo(target).Length != bundle.Size)
            {
                WriteAtomically(target, File.ReadAllBytes(Path.Combine(serverFolder, bundle.Name)));
            }
        }

        // Bundles of an older build no longer ship.
        foreach (var file in Directory.EnumerateFiles(streamingFolder))
        {
            // Whatever else lies directly in this folder is deleted, including files put there by
            // hand.
            if (!keep.Contains(Path.GetFileName(file)))
            {
                File.Delete(file);
            }
        }

        WriteAtomically(Path.Combine(streamingFolder, catalog.Name + ".json"), CatalogSerializer.Serialize(catalog));

        var builtIn = Path.Combine(appFolder, "BuiltIn");
        Directory.CreateDirectory(builtIn);
        using var memory = new MemoryStream();
        // Disposing the writer flushes its buffer, so the block has to end before memory is read.
        using (var json = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("type", manifest.ShippedList.Type);
            json.WriteString("name", manifest.ShippedList.Name);
            json.WriteStartObject("data");
            json.WriteStartArray("keyCollection");
            foreach (var bundle in shipped)
            {
                json.WriteStringValue(bundle.InternalId);
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }

        WriteAtomically(Path.Combine(builtIn, manifest.ShippedList.Name + ".json"), memory.ToArray());
    }

    /// <summary>The folder of app/BuiltIn that holds the UI packages shipped inside the app.</summary>
    public const string BuiltInPackagesFolder = "FairyAssets";

    /// <summary>
    /// Copies the UI packages that groups list as built-in out of the collected assets into the app
    /// folder, then removes what this run did not write. Asset addresses must still have the form
    /// CollectUiPackages gave them.
    /// </summary>
    private static void PublishBuiltInPackages(List<(GroupSettings Group, List<BuiltAsset> Assets)> groups, string appFolder, Action<string> log)
    {
        var root = Path.Combine(appFolder, "BuiltIn", BuiltInPackagesFolder);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (group, assets) in groups)
        {
            foreach (var package in group.BuiltInPackages)
            {
                if (!group.UiPackages)
                {
                    throw new BuildException($"Group '{group.Bundle}' lists built-in package '{package}' but holds no UI packages.");
                }

                // The closing slash keeps a package "Main" from also matching the files of
                // "MainMenu".
                var prefix = group.Address + package + "/";
                var files = assets.Where(a => a.Address.StartsWith(prefix, StringComparison.Ordinal)).ToList();
                if (files.Count == 0)
                {
                    throw new BuildException($"Group '{group.Bundle}': built-in package '{package}' is not one of its UI packages.");
                }

                foreach (var file in files)
                {
                    var relative = Path.Combine(package, file.Address[prefix.Length..]);
                    var target = Path.Combine(root, relative);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    // These files keep plain names without a hash, so an equal size proves nothing
                    // and the bytes themselves are compared.
                    if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(file.Bytes))
                    {
                        WriteAtomically(target, file.Bytes);
                    }

                    // Recorded even when the file was already right, as the clean-up deletes
                    // whatever is missing from this set. Both sides go through GetFullPath so that
                    // the spelling of a path cannot make them differ.
                    written.Add(Path.GetFullPath(target));
                }

                log($"UI package '{package}' ships inside the app ({files.Count} files).");
            }
        }

        // Packages that no longer ship go, so the app never starts on an old description.
        if (Directory.Exists(root))
        {
            // If no group lists a built-in package, the set is empty and every file under this
            // folder is deleted. Emptied folders stay.
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                if (!written.Contains(Path.GetFullPath(file)))
                {
                    File.Delete(file);
                }
            }
        }
    }

    /// <summary>
    /// Compares the serialized catalogs with the version number taken out of play. If version 7 is
    /// published, next is given 7 for the comparison and gets its own number back afterwards, so
    /// the caller sees no change.
    /// </summary>
    private static bool SameContent(CatalogData previous, CatalogData next)
    {
        var version = next.ContentVersion;
        next.ContentVersion = previous.ContentVersion;
        var same = CatalogSerializer.Serialize(previous).AsSpan().SequenceEqual(CatalogSerializer.Serialize(next));
        next.ContentVersion = version;
        return same;
    }

    /// <summary>
    /// Hashes the manifest's full text, and for other files the path or name, length and last write
    /// time, without reading them. Touching a file therefore causes a full run, but SameContent
    /// then finds an equal catalog and the version stays.
    /// </summary>
    private static string InputFingerprint(string contentRoot, ContentManifest manifest)
    {
        var text = new StringBuilder();
        text.Append(File.ReadAllText(Path.Combine(contentRoot, ContentManifest.FileName)));

        // Build files beside the manifest (shared module settings) and the declared outside inputs count too.
        foreach (var file in Directory.EnumerateFiles(contentRoot).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            text.Append('\n').Append(info.Name).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks);
        }

        // Folders outside the groups that the manifest declares, such as code that modules are
        // compiled from. A missing one is skipped.
        foreach (var input in manifest.Inputs)
        {
            var folder = Path.GetFullPath(Path.Combine(contentRoot, input));
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Just code and build files count in these folders; editing a text file there does
                // not trigger a build.
                if (!IsBuildOutput(folder, file) && Path.GetExtension(file) is ".cs" or ".csproj" or ".props" or ".targets")
                {
                    var info = new FileInfo(file);
                    text.Append('\n').Append(file).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks);
                }
            }
        }
        foreach (var group in manifest.Groups)
        {
            var folder = Path.Combine(contentRoot, group.Folder);
            // Passed over here because CollectAssets reports a missing group folder with a proper
            // error once the build goes on.
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (IsBuildOutput(folder, file))
                {
                    continue;
                }

                var info = new FileInfo(file);
                text.Append('\n').Append(Relative(contentRoot, file)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks);
            }
        }

        return Sha256(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// Looks at whole path segments below the given folder: "Code/obj/a.cs" is build output,
    /// "Code/objects/a.cs" is not. Segments above the folder do not count, so a content root that
    /// itself lies under "bin" still works.
    /// </summary>
    private static bool IsBuildOutput(string folder, string file)
    {
        var parts = Relative(folder, file).Split('/');
        return parts.Any(p => p is "bin" or "obj");
    }

    /// <summary>
    /// Forward slashes make addresses the same on every platform. GetRelativePath returns "." for
    /// the folder itself, which becomes an empty string so that callers can test its length.
    /// </summary>
    private static string Relative(string folder, string path) => Path.GetRelativePath(folder, path).Replace('\\', '/') is "." ? string.Empty : Path.GetRelativePath(folder, path).Replace('\\', '/');

    private static BuildState LoadState(string path)
    {
        if (!File.Exists(path))
        {
            return new BuildState();
        }

        try
        {
            // A file holding the JSON literal null deserializes to null and is treated like a
            // missing one.
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), ManifestJsonContext.Default.BuildState) ?? new BuildState();
        }
        catch (JsonException)
        {
            // Only a record of the last build: without it every bundle is simply made again.
            return new BuildState();
        }
    }

    /// <summary>
    /// Lowercase hex, 64 characters long; the bundle name's slice and the stored fingerprints
    /// depend on this form staying the same.
    /// </summary>
    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Writes beside the target and then renames, so a reader finds the old file or the new one and
    /// not a half-written one. The temporary file must stay in the same folder, since a move to
    /// another volume would be a copy. One left by an interrupted run is overwritten by the next
    /// write to the same path.
    /// </summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
