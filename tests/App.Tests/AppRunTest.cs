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
            using var display = PrivateDisplay.Start();
            using var app = AppProcess.Start(["--width", "320", "--height", "180", "--data", data], display: display);
            FirstScreens.LogInAsNewPlayer(app, 320, 180);

            // The game took over: start-up ran, its quit callbacks have something to store.
            app.WaitForOutput(FirstScreens.GameStarted);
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
            using var display = PrivateDisplay.Start();
            using var app = AppProcess.Start(["--width", "320", "--height", "180", "--data", data, "--map"], display: display);
            FirstScreens.LogInAsNewPlayer(app, 320, 180);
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
    public void The_window_shows_the_sample_games_home_screen_from_content()
    {
        RequireDisplay();

        var path = ArtifactPath("app-home.png");
        File.Delete(path);
        // A data folder of its own: the user's stays untouched by test runs.
        var data = Directory.CreateTempSubdirectory("app-run-test-").FullName;
        int code;
        string output, errors;
        try
        {
            // Start-up downloads the content first; frames keep their pace, so this is about 90 seconds of the app.
            // The first screens are clicked through (agreements, the login notice, the device's new player) first.
            using var display = PrivateDisplay.Start();
            using var app = AppProcess.Start(["--width", "640", "--height", "360", "--screenshot", path, "--frames", "5400", "--data", data], display: display);
            FirstScreens.LogInAsNewPlayer(app, 640, 360);
            code = app.WaitForExit();
            (output, errors) = (app.Output, app.Errors);
            // The launch's log is in the data folder, as --help says.
            Assert.Contains("Screenshot of frame 5400", File.ReadAllText(Path.Combine(data, "logs", "sorvane.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        Assert.True(code == 0, $"exit {code}: {output}{errors}");
        Assert.Contains(FirstScreens.GameStarted, output);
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

    private static (int Code, string Output, string Errors) RunApp(params string[] args) => AppProcess.Run(args);

    internal static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This test opens a window and DISPLAY is unset: run it through ./test or under xvfb-run.");
        }
    }

    internal static string ArtifactPath(string fileName)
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
