using System.Diagnostics;
using Engine.Graphics;

namespace App.Tests;

/// <summary>The built program, started as a user would start it.</summary>
public sealed class AppRunTest
{
    [Fact]
    public void Help_prints_the_options_and_exits_cleanly()
    {
        var (code, output, _) = RunApp("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", output);
    }

    [Fact]
    public void A_bad_option_exits_with_usage_and_code_2()
    {
        var (code, _, errors) = RunApp("--frobnicate");
        Assert.Equal(2, code);
        Assert.Contains("Unknown option '--frobnicate'", errors);
        Assert.Contains("Usage:", errors);
    }

    [Fact]
    public void The_window_shows_the_sample_games_home_screen_from_content()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This test opens a window and DISPLAY is unset: run it through ./test or under xvfb-run.");
        }

        var path = ArtifactPath("app-home.png");
        File.Delete(path);
        // A data folder of its own: the user's stays untouched by test runs.
        var data = Directory.CreateTempSubdirectory("app-run-test-").FullName;
        int code;
        string output, errors;
        try
        {
            // Start-up downloads the content first; frames keep their pace, so this is about 30 seconds of the app.
            (code, output, errors) = RunApp("--width", "640", "--height", "360", "--screenshot", path, "--frames", "1800", "--data", data);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        Assert.True(code == 0, $"exit {code}: {output}{errors}");
        Assert.Contains("StartGame", output);
        var shot = Image.Load(path);
        Assert.Equal((640, 360), (shot.Width, shot.Height));

        // The home panel's header ribbon, the quests window's title ribbon over it, and the screen's dark ground.
        AssertNear(shot, 200, 36, (232, 168, 64), "the home header");
        AssertNear(shot, 260, 100, (196, 120, 48), "the quests window's title ribbon");
        var ground = shot.GetPixel(20, 340);
        Assert.True(ground.R < 60 && ground.G < 70 && ground.B < 110, $"the ground is {ground}");
    }

    private static void AssertNear(Image shot, int x, int y, (int R, int G, int B) expected, string what)
    {
        var p = shot.GetPixel(x, y);
        Assert.True(Math.Abs(p.R - expected.R) <= 16 && Math.Abs(p.G - expected.G) <= 16 && Math.Abs(p.B - expected.B) <= 16,
            $"{what} at ({x}, {y}) is {p}, not {expected}");
    }

    private static (int Code, string Output, string Errors) RunApp(params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Sorvane.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(app);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    private static string ArtifactPath(string fileName)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
        {
            dir = dir.Parent;
        }

        var folder = Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "TestResults", "artifacts");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, fileName);
    }
}
