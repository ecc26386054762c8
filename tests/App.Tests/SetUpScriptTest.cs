using System.Diagnostics;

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
    [InlineData("0", true, "could not install xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl1 postgresql with apt-get")]
    [InlineData("1000", false, "installing them needs root or sudo")]
    public async Task Packages_that_cannot_be_installed_stop_the_run_with_the_reason_and_the_closing_line(string uid, bool root, string reason)
    {
        // Every package is missing, and apt-get fails as it does on a machine without the package lists.
        Tool("dpkg-query", "exit 1");
        Tool("apt-get", "echo 'E: Unable to locate package' >&2; exit 100");
        Tool("id", $"echo {uid}");
        foreach (var real in new[] { "dirname", "grep", "mktemp", "tail", "rm", "cat" })
        {
            File.CreateSymbolicLink(Path.Combine(_bin, real), Which(real));
        }

        var start = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(RepoRoot(), "test"));
        // Only the stand-ins and the few real tools are on the path: no sudo, no xvfb-run, no dotnet.
        start.Environment["PATH"] = _bin;
        start.Environment.Remove("SORVANE_UNDER_XVFB");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        var (stdout, stderr) = (await output, await errors);

        Assert.Equal(1, process.ExitCode);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Tests: 0 passed, 1 failed", lines[^1]);
        Assert.Equal(root, stdout.Contains("installing: xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl1 postgresql", StringComparison.Ordinal));
        Assert.Contains(reason, stderr, StringComparison.Ordinal);
    }

    private void Tool(string name, string body)
    {
        var path = Path.Combine(_bin, name);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, (UnixFileMode)0b111_101_101);
        }
    }

    private static string Which(string tool) =>
        new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).First(File.Exists);

    internal static string RepoRoot()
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
