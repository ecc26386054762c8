namespace App.Tests;

/// <summary>
/// ./run builds only what changed: on a copy of the script in a small tree of its own, with dotnet stood in for by a
/// script that records what it was asked to do (and makes the outputs a build would make).
/// </summary>
public sealed class RunScriptTest : IDisposable
{
    private readonly string _tree = Directory.CreateTempSubdirectory("run-script-test-").FullName;

    public void Dispose() => Directory.Delete(_tree, recursive: true);

    [Fact]
    public async Task An_unchanged_tree_starts_the_app_without_a_build_and_a_changed_one_builds_again()
    {
        foreach (var file in new[] { "src/App/Program.cs", "tools/ContentBuilder/Program.cs", "content/content.json", "Directory.Build.props", "Directory.Packages.props", ".editorconfig" })
        {
            Write(file, "x");
        }

        File.Copy(Path.Combine(Scripts.RepoRoot, "run"), Path.Combine(_tree, "run"));
        var calls = Path.Combine(_tree, "calls.log");
        Scripts.WriteTool(Path.Combine(_tree, "bin", "dotnet"), $$"""
            echo "$*" >> "{{calls}}"
            case "$1" in
              build) mkdir -p src/App/bin/Release/net10.0 tools/ContentBuilder/bin/Release/net10.0
                     touch src/App/bin/Release/net10.0/Sorvane.dll tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll ;;
              *ContentBuilder.dll) mkdir -p out/content/server ;;
            esac
            """);

        Assert.Contains(await Run(calls), l => l.StartsWith("build src/App/App.csproj", StringComparison.Ordinal));
        Assert.Equal(["src/App/bin/Release/net10.0/Sorvane.dll --help"], await Run(calls));

        Write("content/content.json", "changed");
        var afterEdit = await Run(calls);
        Assert.Contains(afterEdit, l => l.Contains("ContentBuilder.dll build", StringComparison.Ordinal));
        Assert.Equal("src/App/bin/Release/net10.0/Sorvane.dll --help", afterEdit[^1]);
    }

    /// <summary>Runs ./run --help and gives the dotnet calls it made.</summary>
    private async Task<string[]> Run(string calls)
    {
        File.Delete(calls);
        var (code, _, errors) = await Scripts.RunAsync(Path.Combine(_tree, "run"), ["--help"], Path.Combine(_tree, "bin") + ":/usr/bin:/bin", _tree);
        Assert.True(code == 0, errors);
        return File.ReadAllLines(calls);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.Replace("\r", string.Empty, StringComparison.Ordinal) + "\n");
        // A new time for each write, so an edit shows whatever the file system's clock grain.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(Random.Shared.Next(1, 1000)));
    }
}
