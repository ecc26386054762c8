using System.Runtime.InteropServices;
using System.Text.Json;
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

    // A folder of a name no one made: an earlier app that created screenshot folders silently cannot have left it.
    private static readonly string MissingFolder = Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string[], string> UnusableOptions() => new()
    {
        { ["--language", "xx"], "--language 'xx' is not offered; choose one of: en, th, ar." },
        { ["--language", "fr"], "--language 'fr' is not offered" },
        { ["--screenshot", Path.Combine(MissingFolder, "shot.png")], $"the folder '{MissingFolder}' does not exist" },
        { ["--screenshot", "/tmp"], "is a folder" },
        { ["--data", "/etc/hostname"], "is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(UnusableOptions))]
    public void Options_that_cannot_be_used_stop_the_app_before_a_window_opens_with_one_line(string[] args, string message)
    {
        var (code, output, errors) = RunApp(args);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("Window", output);
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public void A_termination_signal_quits_as_closing_the_window_does(PosixSignal signal)
    {
        RequireDisplay();
        var data = Directory.CreateTempSubdirectory("app-signal-test-").FullName;
        try
        {
            using var app = AppProcess.Start(["--width", "320", "--height", "180", "--data", data]);
            // The game took over: start-up ran, its quit callbacks have something to store.
            app.WaitForOutput("StartGame");
            app.Signal(signal);

            Assert.Equal(0, app.WaitForExit());
            using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
            Assert.True(preferences.RootElement.GetProperty("values").TryGetProperty("LastQuitGameTime", out _), preferences.RootElement.ToString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void With_map_the_game_enters_the_sample_map_from_content()
    {
        RequireDisplay();
        var data = Directory.CreateTempSubdirectory("app-map-test-").FullName;
        try
        {
            using var app = AppProcess.Start(["--width", "320", "--height", "180", "--data", data, "--map"]);
            // Its models, sky and camera limits came through delivery and the scene was built on them.
            app.WaitForOutput("The map is shown.");
            app.Signal(PosixSignal.SIGTERM);
            Assert.Equal(0, app.WaitForExit());
            Assert.DoesNotContain("could not be loaded", app.Output + app.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_window_screenshot_shows_the_demo_scene()
    {
        RequireDisplay();

        var path = ArtifactPath("app-demo.png");
        File.Delete(path);
        // A data folder of its own: the user's stays untouched by test runs.
        var data = Directory.CreateTempSubdirectory("app-run-test-").FullName;
        int code;
        string output, errors;
        try
        {
            (code, output, errors) = RunApp("--width", "640", "--height", "360", "--screenshot", path, "--frames", "2", "--data", data);
            // The launch's log is in the data folder, as --help says.
            Assert.Contains("Screenshot of frame 2", File.ReadAllText(Path.Combine(data, "logs", "sorvane.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        Assert.True(code == 0, $"exit {code}: {output}{errors}");
        var shot = Image.Load(path);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        // The first sprite is red; the text line sits in the lower half and is white on a dark ground.
        var quad = shot.GetPixel((int)(640 * 0.1f) + 10, (int)(360 * 0.15f) + 10);
        Assert.True(quad.R > 200 && quad.G < 80 && quad.B < 80, $"the red quad is {quad}");
        // The checker sprite (world 1.5, 2.5; 36 px per unit) shows both colours of its texture.
        var yellow = 0;
        var blue = 0;
        for (var y = 70; y < 110; y++)
        {
            for (var x = 354; x < 394; x++)
            {
                var p = shot.GetPixel(x, y);
                yellow += p.R > 200 && p.G > 160 && p.B < 90 ? 1 : 0;
                blue += p.R < 90 && p.B > 160 ? 1 : 0;
            }
        }

        Assert.True(yellow > 300 && blue > 300, $"the textured sprite shows {yellow} yellow and {blue} blue pixels");
        var lit = 0;
        for (var y = (int)(360 * 0.55f); y < (int)(360 * 0.75f); y++)
        {
            for (var x = 0; x < 640; x++)
            {
                var p = shot.GetPixel(x, y);
                lit += p.R > 200 && p.G > 200 && p.B > 200 ? 1 : 0;
            }
        }

        Assert.True(lit > 300, $"the greeting line has only {lit} lit pixels");
    }

    private static (int Code, string Output, string Errors) RunApp(params string[] args) => AppProcess.Run(args);

    internal static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This test opens a window and DISPLAY is unset: run it through ./test or under xvfb-run.");
        }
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
