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

    public static async Task<ServeProcess> StartAsync(string contentRoot, string dataFolder, string connectionString, string signingKey)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { tool, "serve", "--root", contentRoot, "--data", dataFolder, "--port", "0", "--db", connectionString, "--signing-key", signingKey })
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

    [GeneratedRegex(@" at (http://[^ ]+/) and ")]
    private static partial Regex ServingLine();
}
