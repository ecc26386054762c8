using ContentBuilder;

namespace Sorvane.Boot.Tests.EndToEnd;

/// <summary>
/// The repository's content built by the real content builder, once per test run and once per variant. The
/// content is built in a folder of its own that sees the repository's sources and build settings through links,
/// so a variant can change its copy of the content without touching the repository.
/// </summary>
internal static class TestContent
{
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, ContentBuildOutput> s_built = new(StringComparer.Ordinal);
    private static string? s_root;

    public static string RepoRoot { get; } = FindRepoRoot();

    public static string BuiltInFolder => Path.Combine(RepoRoot, "src", "App", "BuiltIn");

    /// <summary>The repository's content as it is.</summary>
    public static ContentBuildOutput Base => Variant("base", _ => { });

    /// <summary>The content with <paramref name="edit"/> applied to a copy of it, built once per name.</summary>
    public static ContentBuildOutput Variant(string name, Action<string> edit, int? contentVersion = null)
    {
        lock (s_lock)
        {
            if (s_built.TryGetValue(name, out var done))
            {
                return done;
            }

            var root = Root();
            var content = Path.Combine(root, "content-" + name);
            CopyContent(Path.Combine(RepoRoot, "content"), content);
            edit(content);
            var output = Path.Combine(root, "out-" + name);
            var built = Build(content, output, contentVersion);
            s_built[name] = built;
            return built;
        }
    }

    /// <summary>Builds <paramref name="content"/> into <paramref name="output"/> (incrementally when it was built there before).</summary>
    public static ContentBuildOutput Build(string content, string output, int? contentVersion = null)
    {
        var options = new BuildOptions(content, output, contentVersion);
        var result = ContentBuild.Run(options);
        ConfigPublisher.Publish(options, result);
        return new ContentBuildOutput(content, output, result.ContentVersion);
    }

    /// <summary>Replaces the text <paramref name="from"/> in a file of a content copy; fails when it is not there.</summary>
    public static void Edit(string content, string relative, string from, string to)
    {
        var path = Path.Combine(content, relative);
        var text = File.ReadAllText(path);
        if (!text.Contains(from, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"'{relative}' does not contain '{from}'.");
        }

        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    public static void CopyContent(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            var parts = relative.Split(Path.DirectorySeparatorChar);
            if (parts.Contains("bin") || parts.Contains("obj"))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (file.EndsWith(".csproj", StringComparison.Ordinal))
            {
                // A module project that reaches the sources by a relative path is pointed at the repository's.
                var srcFromProject = Path.GetRelativePath(Path.GetDirectoryName(file)!, Path.Combine(RepoRoot, "src")).Replace('\\', '/') + "/";
                File.WriteAllText(target, File.ReadAllText(file).Replace(srcFromProject, Path.Combine(RepoRoot, "src") + "/", StringComparison.Ordinal));
            }
            else
            {
                File.Copy(file, target, overwrite: true);
            }
        }
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string Root()
    {
        if (s_root is not null)
        {
            return s_root;
        }

        var root = Path.Combine(Path.GetTempPath(), "boot-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);

        // The modules' projects find the build settings above the content and the sources through SorvaneSrc.
        Environment.SetEnvironmentVariable("SorvaneSrc", Path.Combine(RepoRoot, "src") + Path.DirectorySeparatorChar);
        foreach (var shared in new[] { "Directory.Build.props", "Directory.Packages.props", ".editorconfig" })
        {
            var target = Path.Combine(RepoRoot, shared);
            var link = Path.Combine(root, shared);
            if (Directory.Exists(target))
            {
                Directory.CreateSymbolicLink(link, target);
            }
            else if (File.Exists(target))
            {
                File.CreateSymbolicLink(link, target);
            }
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                foreach (var link in Directory.EnumerateFileSystemEntries(root).Where(p => new FileInfo(p).LinkTarget is not null))
                {
                    if (Directory.Exists(link))
                    {
                        Directory.Delete(link);
                    }
                    else
                    {
                        File.Delete(link);
                    }
                }

                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return s_root = root;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Sorvane.slnx) is not above the test's folder.");
    }
}

internal sealed record ContentBuildOutput(string ContentFolder, string OutputFolder, int ContentVersion)
{
    public string ServerFolder => Path.Combine(OutputFolder, "server");

    public string AppFolder => Path.Combine(OutputFolder, "app");
}
