using System.Runtime.InteropServices;
using Engine.Graphics;

namespace App.Tests;

/// <summary>
/// The first screens in the app's window, as a player meets them on a fresh data folder in each language: every screen
/// is captured before it is clicked and checked where a fault would show (the dialog in the middle of the window, its
/// text drawn), the game starts, and a second launch goes straight through with the saved session.
/// </summary>
public sealed class FirstScreensWindowTest
{
    private const int Width = 640;
    private const int Height = 360;

    [Theory]
    [InlineData("en")]
    [InlineData("th")]
    [InlineData("ar")]
    public void A_player_signs_logs_in_and_plays_and_the_next_launch_goes_straight_to_the_game(string language)
    {
        AppRunTest.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("app-first-screens-test-").FullName;
        var seen = new List<string>();
        try
        {
            using var display = PrivateDisplay.Start();
            using (var app = AppProcess.Start(["--width", $"{Width}", "--height", $"{Height}", "--data", data, "--language", language], display: display))
            {
                FirstScreens.LogInAsNewPlayer(app, Width, Height, new FirstScreens.Looker("first-screens-" + language, (screen, shot) =>
                {
                    seen.Add(screen);
                    // The account choice stands where the login screen's design puts it, above the bar.
                    AssertDialog(shot, screen, centredBothWays: screen != "accounts");
                }));
                app.WaitForOutput(FirstScreens.GameStarted);
                app.Signal(PosixSignal.SIGTERM);
                Assert.Equal(0, app.WaitForExit());
                File.WriteAllText(AppRunTest.ArtifactPath($"first-screens-{language}-first-launch.log"), app.Output);
            }

            Assert.Equal(["agreements", "notice", "accounts", "new-player"], seen);

            // The saved session and the signed agreements: nothing to click on the way to the game.
            using (var again = AppProcess.Start(["--width", $"{Width}", "--height", $"{Height}", "--data", data], display: display))
            {
                again.WaitForOutput(FirstScreens.GameStarted);
                again.Signal(PosixSignal.SIGTERM);
                Assert.Equal(0, again.WaitForExit());
                File.WriteAllText(AppRunTest.ArtifactPath($"first-screens-{language}-second-launch.log"), again.Output);
                Assert.Contains("no need to sign", again.Output, StringComparison.Ordinal);
                Assert.DoesNotContain("No session !?", again.Output, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The dialogs' paper: a light cream no other part of the first screens is drawn in.</summary>
    private static bool IsPaper((byte R, byte G, byte B, byte A) p) => p.R > 235 && p.G > 230 && p.B > 215 && p.R - p.B is > 4 and < 40;

    /// <summary>Ink of the dialogs' texts: dark, on the paper.</summary>
    private static bool IsInk((byte R, byte G, byte B, byte A) p) => p.R < 140 && p.G < 140 && p.B < 140;

    private static void AssertDialog(Image shot, string screen, bool centredBothWays)
    {
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (IsPaper(shot.GetPixel(x, y)))
                {
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
            }
        }

        Assert.True(right >= 0, $"no dialog on the {screen} screen");
        var centre = ((left + right) / 2.0, (top + bottom) / 2.0);
        Assert.True(Math.Abs(centre.Item1 - (Width / 2.0)) <= 3 && (!centredBothWays || Math.Abs(centre.Item2 - (Height / 2.0)) <= 3),
            $"the {screen} dialog ({left}..{right} x {top}..{bottom}) is not in the middle of the window");

        var ink = 0;
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x <= right; x++)
            {
                ink += IsInk(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }

        Assert.True(ink > 40, $"the {screen} dialog has no text drawn on it ({ink} dark pixels)");
    }
}
