using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using Delivery.Modules;
using Engine.Core;
using Engine.Hosting;

namespace Delivery.Tests.Modules;

public sealed class CodeModuleLoaderTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Verified_module_loads_and_its_component_types_resolve_by_name()
    {
        var name = UniqueName("Game");
        var image = ModuleImage(name, "Spinner");
        var loader = new CodeModuleLoader();

        var assembly = loader.LoadCodeModule(image, Sha256(image), name + ".dll.bytes");

        Assert.Same(assembly, loader.FindModule(name));
        Assert.Contains(assembly, AppDomain.CurrentDomain.GetAssemblies());
        var type = loader.FindType(name + ".Spinner");
        Assert.NotNull(type);
        Assert.Same(type, TypeResolver.Resolve(name + ".Spinner"));
        var component = new GameObject("spinner").AddComponent(name + ".Spinner");
        Assert.IsAssignableFrom<MonoBehaviour>(component);
    }

    public static TheoryData<string, Func<byte[], (byte[] Image, string Hash)>, ModuleLoadResult> Refused => new()
    {
        { "one byte changed after the catalog was made", image => (Flip(image), Sha256(image)), ModuleLoadResult.HashMismatch },
        { "hash of another image", image => (image, Sha256([1, 2, 3])), ModuleLoadResult.HashMismatch },
        { "no hash recorded", image => (image, string.Empty), ModuleLoadResult.NoRecordedHash },
        { "bytes that are no module image", _ => ("MZ not really a module"u8.ToArray(), Sha256("MZ not really a module"u8.ToArray())), ModuleLoadResult.BadImage },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_image_is_never_loaded(string why, Func<byte[], (byte[] Image, string Hash)> tamper, ModuleLoadResult expected)
    {
        var name = UniqueName("Refused");
        var (image, hash) = tamper(ModuleImage(name, "Thing"));
        var loader = new CodeModuleLoader();

        var error = Assert.Throws<ModuleLoadException>(() => loader.LoadCodeModule(image, hash, name + ".dll.bytes"));

        Assert.True(error.Result == expected, why);
        Assert.Contains(name + ".dll.bytes", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
        Assert.Null(loader.FindModule(name));
        Assert.Equal(expected, loader.RegisterMetadataModule(image, hash, out var metadataError));
        Assert.NotNull(metadataError);
    }

    [Fact]
    public void Metadata_module_is_registered_first_and_serves_a_code_module_that_references_it()
    {
        var baseName = UniqueName("Meta");
        var metaImage = ModuleImage(baseName, "Shared", out var sharedType);
        var gameName = UniqueName("UsesMeta");
        var gameImage = DerivedModuleImage(gameName, sharedType);
        var loader = new CodeModuleLoader();

        Assert.Equal(ModuleLoadResult.Ok, loader.RegisterMetadataModule(metaImage, Sha256(metaImage), out _));
        Assert.Equal(ModuleLoadResult.AlreadyLoaded, loader.RegisterMetadataModule(metaImage, Sha256(metaImage), out _));
        var game = loader.LoadCodeModule(gameImage, Sha256(gameImage), gameName + ".dll.bytes");

        var derived = game.GetType(gameName + ".Derived", throwOnError: true)!;
        Assert.Equal(baseName + ".Shared", derived.BaseType!.FullName);
        Assert.Contains(loader.LoadedModules, m => m.GetName().Name == baseName);
        Assert.Same(derived.BaseType.Assembly, loader.FindModule(baseName));
    }

    [Fact]
    public void Second_module_of_the_same_name_is_refused()
    {
        var name = UniqueName("Twice");
        var image = ModuleImage(name, "Once");
        var loader = new CodeModuleLoader();
        loader.LoadCodeModule(image, Sha256(image), "first");

        var error = Assert.Throws<ModuleLoadException>(() => loader.LoadCodeModule(image, Sha256(image), "second"));

        Assert.Equal(ModuleLoadResult.AlreadyLoaded, error.Result);
    }

    internal static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static string UniqueName(string stem) => stem + Guid.NewGuid().ToString("N")[..8];

    private static byte[] Flip(byte[] image)
    {
        var copy = (byte[])image.Clone();
        copy[copy.Length / 2] ^= 0x01;
        return copy;
    }

    internal static byte[] ModuleImage(string assemblyName, string componentName) => ModuleImage(assemblyName, componentName, out _);

    /// <summary>A module image with one component class deriving from the engine's script base.</summary>
    private static byte[] ModuleImage(string assemblyName, string componentName, out Type built)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        var type = module.DefineType($"{assemblyName}.{componentName}", TypeAttributes.Public | TypeAttributes.Class, typeof(MonoBehaviour));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        built = type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    private static byte[] DerivedModuleImage(string assemblyName, Type baseType)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        var type = module.DefineType($"{assemblyName}.Derived", TypeAttributes.Public | TypeAttributes.Class, baseType);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
