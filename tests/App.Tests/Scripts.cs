/*
 * Runs shell scripts as child processes for the tests and writes the small fake tools those
 * scripts call. RunAsync replaces the child's PATH with the caller's, so a test that puts a folder
 * of WriteTool scripts first on it, or alone, decides which commands the script reaches. RepoRoot
 * is found once, when the class is first used, and leads to the scripts under test.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>The repository's shell scripts, run as a developer or CI would run them, with a bounded wait.</summary>
internal static class Scripts
{
    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>Runs <paramref name="script"/> with bash; a script still running after a minute is killed and the test fails.</summary>
    public static async Task<(int Code, string Output, string Errors)> RunAsync(string script, IReadOnlyList<string> args, string path,
        string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["PATH"] = path;
        start.Environment.Remove("SORVANE_UNDER_XVFB");
        if (workingDirectory is not null)
        {
            start.WorkingDirectory = workingDirectory;
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the script runs: one left unread could fill up, and the
        // script would then block on its next write and not end.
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
            throw new TimeoutException($"{script} did not end within 60 s.");
        }

        return (process.ExitCode, await output, await errors);
    }

    /// <summary>A small executable script standing in for a system tool.</summary>
    public static void WriteTool(string path, string body)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A carriage return left in the body would reach bash as part of a command or argument.
        File.WriteAllText(path, "#!/bin/bash\n" + body.Replace("\r", string.Empty, StringComparison.Ordinal) + "\n");
        if (!OperatingSystem.IsWindows())
        {
            // The bits are octal 755: the owner may write, and everyone may read and execute.
            // Without an execute bit the PATH lookup would pass the tool over.
            File.SetUnixFileMode(path, (UnixFileMode)0b111_101_101);
        }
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
