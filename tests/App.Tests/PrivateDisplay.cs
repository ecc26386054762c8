using System.Diagnostics;
using System.Globalization;
using Engine.Graphics;

namespace App.Tests;

/// <summary>
/// An X server of the test's own, so the windows of other test runs on the shared display can neither cover the app's
/// window in a capture nor take its clicks.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name, as DISPLAY holds it (":12").</summary>
    public string Name { get; }

    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Name };

    public static PrivateDisplay Start()
    {
        // -displayfd picks a free display and writes its number once the server accepts clients.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException($"Xvfb gave no display number (it wrote '{line}').");
        }

        return new PrivateDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Runs an X client of the display (xdotool, import) and gives its output; a failure fails the test.</summary>
    public string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Name;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within 60 s.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}");
        }

        return output;
    }

    /// <summary>The app's window (the last one it mapped with its title).</summary>
    public string WindowOf(AppProcess app) =>
        Run("xdotool", "search", "--sync", "--all", "--pid", app.Id.ToString(CultureInfo.InvariantCulture), "--name", "Sorvane")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];

    /// <summary>What the window shows now, as the X server holds it; kept as <paramref name="artifact"/> to look at.</summary>
    public Image Capture(AppProcess app, string artifact)
    {
        Run("import", "-window", WindowOf(app), artifact);
        return Image.Load(artifact);
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(TimeSpan.FromSeconds(30));
        }

        _server.Dispose();
    }
}
