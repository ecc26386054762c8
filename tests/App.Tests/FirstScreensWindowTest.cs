using System.Runtime.InteropServices;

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
                    FirstScreens.AssertDialog(shot, screen, centredBothWays: screen != "accounts");
                }));
                app.WaitForOutput(FirstScreens.GameStarted);

                // The first screens are gone and the game's home screen is up: its header ribbon in its place.
                FirstScreens.WaitForCapture(app, $"first-screens-{language}-home", shot =>
                {
                    var p = shot.GetPixel(200, 36);
                    return Math.Abs(p.R - 232) <= 16 && Math.Abs(p.G - 168) <= 16 && Math.Abs(p.B - 64) <= 16;
                }, "the home screen");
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
}
