using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Engine.Core;

namespace Delivery.Modules;

/// <summary>
/// Loads the game's code modules from bytes. Metadata modules are registered first (they resolve references of
/// the code modules when those need them); code modules are then loaded one by one, in the caller's order. Every
/// image is checked against the SHA-256 its catalog records before the runtime sees a byte of it.
/// </summary>
public sealed class CodeModuleLoader
{
    private readonly Dictionary<string, byte[]> _metadata = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Assembly> _loaded = new(StringComparer.Ordinal);
    private readonly ModuleContext _context;

    public CodeModuleLoader(string name = "Code modules")
    {
        _context = new ModuleContext(this, name);
    }

    /// <summary>The loaded code modules, in load order.</summary>
    public IReadOnlyList<Assembly> LoadedModules => [.. _loaded.Values];

    /// <summary>
    /// Registers a metadata module's image: checked against <paramref name="expectedSha256"/> and read, but not
    /// loaded until a code module needs it. Returns the result code; nothing is registered unless it is Ok.
    /// </summary>
    public ModuleLoadResult RegisterMetadataModule(ReadOnlySpan<byte> image, string expectedSha256, out string? error)
    {
        var result = Check(image, expectedSha256, out var name, out error);
        if (result != ModuleLoadResult.Ok)
        {
            return result;
        }

        if (_metadata.ContainsKey(name!) || _loaded.ContainsKey(name!))
        {
            error = $"A module named '{name}' is already registered.";
            return ModuleLoadResult.AlreadyLoaded;
        }

        _metadata[name!] = image.ToArray();
        return ModuleLoadResult.Ok;
    }

    /// <summary>
    /// Loads a code module's image into the process after checking it against <paramref name="expectedSha256"/>;
    /// registers it with the type resolver so templates find its components. Throws
    /// <see cref="ModuleLoadException"/> (and loads nothing) when the image is refused.
    /// </summary>
    public Assembly LoadCodeModule(ReadOnlySpan<byte> image, string expectedSha256, string assetName)
    {
        var result = Check(image, expectedSha256, out var name, out var error);
        if (result != ModuleLoadResult.Ok)
        {
            throw new ModuleLoadException(assetName, result, $"Code module '{assetName}' was not loaded: {error}");
        }

        if (_loaded.ContainsKey(name!) || IsLoadedElsewhere(name!))
        {
            throw new ModuleLoadException(assetName, ModuleLoadResult.AlreadyLoaded,
                $"Code module '{assetName}' was not loaded: a module named '{name}' is already loaded.");
        }

        Assembly assembly;
        try
        {
            using var stream = new MemoryStream(image.ToArray(), writable: false);
            assembly = _context.LoadFromStream(stream);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException)
        {
            throw new ModuleLoadException(assetName, ModuleLoadResult.LoadFailed, $"Code module '{assetName}' was not loaded: {e.Message}", e);
        }

        _loaded[name!] = assembly;
        TypeResolver.Register(assembly);
        return assembly;
    }

    /// <summary>A loaded module by simple name (case-sensitive): ours first, then the process's.</summary>
    public Assembly? FindModule(string simpleName)
    {
        if (_loaded.TryGetValue(simpleName, out var ours))
        {
            return ours;
        }

        Assembly? found = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetName().Name == simpleName)
            {
                found = assembly;
            }
        }

        return found;
    }

    /// <summary>A type of a loaded module by full or simple name.</summary>
    public Type? FindType(string name)
    {
        foreach (var assembly in _loaded.Values)
        {
            if (assembly.GetType(name, throwOnError: false) is { } type)
            {
                return type;
            }
        }

        return TypeResolver.Resolve(name);
    }

    private static ModuleLoadResult Check(ReadOnlySpan<byte> image, string expectedSha256, out string? name, out string? error)
    {
        name = null;
        if (string.IsNullOrEmpty(expectedSha256))
        {
            error = "its catalog records no SHA-256 for it.";
            return ModuleLoadResult.NoRecordedHash;
        }

        var actual = Convert.ToHexStringLower(SHA256.HashData(image));
        if (!string.Equals(actual, expectedSha256, StringComparison.OrdinalIgnoreCase))
        {
            error = $"its SHA-256 {actual} differs from the catalog's {expectedSha256}.";
            return ModuleLoadResult.HashMismatch;
        }

        try
        {
            using var pe = new PEReader(new MemoryStream(image.ToArray(), writable: false));
            if (!pe.HasMetadata)
            {
                error = "it is not a module image (no metadata).";
                return ModuleLoadResult.BadImage;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                error = "it is a bare module, not an assembly image.";
                return ModuleLoadResult.BadImage;
            }

            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            error = null;
            return ModuleLoadResult.Ok;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            error = $"it is not a valid module image ({e.Message}).";
            return ModuleLoadResult.BadImage;
        }
    }

    private bool IsLoadedElsewhere(string name)
    {
        // The resident modules of the app itself cannot be replaced by downloaded ones of the same name.
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (assembly.GetName().Name == name)
            {
                return true;
            }
        }

        return false;
    }

    private Assembly? ResolveReference(AssemblyName name)
    {
        if (name.Name is null)
        {
            return null;
        }

        if (_loaded.TryGetValue(name.Name, out var loaded))
        {
            return loaded;
        }

        if (_metadata.Remove(name.Name, out var image))
        {
            using var stream = new MemoryStream(image, writable: false);
            var assembly = _context.LoadFromStream(stream);
            _loaded[name.Name] = assembly;
            TypeResolver.Register(assembly);
            return assembly;
        }

        return null;
    }

    // Not collectible: the modules stay for the life of the process, and code in a collectible context pays for it on
    // every first call (a few milliseconds per module on the start-up path).
    private sealed class ModuleContext(CodeModuleLoader owner, string name) : AssemblyLoadContext(name, isCollectible: false)
    {
        // Null lets the default context answer: the app's own modules and the framework.
        protected override Assembly? Load(AssemblyName assemblyName) =>
            AssemblyLoadContext.Default.Assemblies.Any(a => a.GetName().Name == assemblyName.Name)
                ? null
                : owner.ResolveReference(assemblyName);
    }
}
