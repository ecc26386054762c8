namespace App.Tests;

/// <summary>
/// ./test on a fresh machine: what it lacks it installs, and an install that cannot happen stops the run with the
/// reason and the closing line CI reads, before a hundred tests fail for want of a display. The system's tools are
/// stood in for by small scripts, so nothing is installed.
/// </summary>
public sealed class SetUpScriptTest : IDisposable
{
    private readonly string _bin = Directory.CreateTempSubdirectory("setup-script-test-").FullName;

    public void Dispose() => Directory.Delete(_bin, recursive: true);

    [Theory]
    [InlineData("0", true, "could not install xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl1 postgresql xdotool imagemagick with apt-get")]
    [InlineData("1000", false, "installing them needs root or sudo")]
    public async Task Packages_that_cannot_be_installed_stop_the_run_with_the_reason_and_the_closing_line(string uid, bool root, string reason)
    {
        // Every package is missing, and apt-get fails as it does on a machine without the package lists.
        Scripts.WriteTool(Path.Combine(_bin, "dpkg-query"), "exit 1");
        Scripts.WriteTool(Path.Combine(_bin, "apt-get"), "echo 'E: Unable to locate package' >&2; exit 100");
        Scripts.WriteTool(Path.Combine(_bin, "id"), $"echo {uid}");
        foreach (var real in new[] { "dirname", "grep", "mktemp", "tail", "rm", "cat" })
        {
            File.CreateSymbolicLink(Path.Combine(_bin, real), new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, real)).First(File.Exists));
        }

        // Only the stand-ins and the few real tools are on the path: no sudo, no xvfb-run, no dotnet.
        var (code, output, errors) = await Scripts.RunAsync(Path.Combine(Scripts.RepoRoot, "test"), [], _bin);

        Assert.Equal(1, code);
        Assert.Equal("Tests: 0 passed, 1 failed", output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.Equal(root, output.Contains("installing: xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl1 postgresql", StringComparison.Ordinal));
        Assert.Contains(reason, errors, StringComparison.Ordinal);
    }
}
