using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Backend.Tests.Platform;

/// <summary>The standalone server ("ContentBuilder serve") as a process of its own, for tests that run several or kill one.</summary>
public sealed partial class ServeProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServeProcess(Process process, Uri url)
    {
        _process = process;
        Url = url;
    }

    public Uri Url { get; }

    public static Task<ServeProcess> StartAsync(string contentRoot, string dataFolder, string connectionString, string signingKey) =>
        StartAsync(new ProcessStartInfo("dotnet"), ["serve", "--root", contentRoot, "--data", dataFolder, "--port", "0", "--db", connectionString, "--signing-key", signingKey]);

    /// <summary>
    /// The server as the unprivileged user "nobody" when the tests run as root, so that file permissions hold for it
    /// as they do for a server in production; the data folder must be writable by that user.
    /// </summary>
    public static Task<ServeProcess> StartUnprivilegedAsync(string contentRoot, string dataFolder)
    {
        var start = new ProcessStartInfo("dotnet");
        if (IsRoot)
        {
            start.FileName = "/usr/bin/setpriv";
            foreach (var argument in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", "dotnet" })
            {
                start.ArgumentList.Add(argument);
            }

            start.Environment["HOME"] = dataFolder;
        }

        return StartAsync(start, ["serve", "--root", contentRoot, "--data", dataFolder, "--port", "0"]);
    }

    public static bool IsRoot => GetUid() == 0;

    private static async Task<ServeProcess> StartAsync(ProcessStartInfo start, string[] arguments)
    {
        (start.RedirectStandardOutput, start.RedirectStandardError, start.UseShellExecute) = (true, true, false);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (ServingLine().Match(line) is { Success: true } match)
                {
                    _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                    return new ServeProcess(process, new Uri(match.Groups[1].Value));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("The server process did not report its address: " + await process.StandardError.ReadToEndAsync());
    }

    /// <summary>Ends the process at once, as a crash or a kill -9 would: nothing is shut down cleanly.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetUid();

    [GeneratedRegex(@" at (http://[^ ]+/) and ")]
    private static partial Regex ServingLine();
}
