using Engine.Hosting;
using Toolkit.Authoring;

namespace Toolkit.Tests;

/// <summary>Where the repository's UI sources are, and packages compiled from them once per test run.</summary>
internal static class Fixtures
{
    private static readonly Dictionary<string, CompiledPackage> s_compiled = [];

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("The repository root (with Sorvane.slnx) was not found above the test folder.");
        }
    }

    public static string UiSource(string package) => Path.Combine(RepoRoot, "content", "ui", package);

    public static CompiledPackage Compiled(string package)
    {
        lock (s_compiled)
        {
            if (!s_compiled.TryGetValue(package, out var p))
            {
                p = PackageCompiler.Compile(UiSource(package));
                s_compiled[package] = p;
            }

            return p;
        }
    }

    /// <summary>Adds a compiled package whose atlases are given a stand-in native texture of the right size.</summary>
    public static UIPackage Load(string package, List<PackageItem>? requested = null)
    {
        var compiled = Compiled(package);
        return UIPackage.AddPackage(compiled.Description, package, (name, ext, type, item) =>
        {
            requested?.Add(item);
            var atlas = compiled.Atlases.Single(a => a.FileName == item.file);
            item.owner.SetItemAsset(item, new FakeNative(atlas.Width, atlas.Height), DestroyMethod.Destroy);
        });
    }

    /// <summary>A native texture stand-in that records its disposal.</summary>
    public sealed class FakeNative : INativeTextureSize, IDisposable
    {
        public FakeNative(int width, int height)
        {
            Width = width;
            Height = height;
        }

        public int Width { get; }

        public int Height { get; }

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}

/// <summary>A headless engine run with the stage sized to the design resolution.</summary>
public abstract class ToolkitTestBase : IDisposable
{
    protected ToolkitTestBase()
    {
        Host = new HeadlessHost();
        Stage.inst.SetSize(720, 1280);
    }

    protected HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
