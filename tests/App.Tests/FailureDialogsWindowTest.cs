using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Backend.Faults;
using Engine.Graphics;

namespace App.Tests;

/// <summary>
/// The first screens' failure dialogs in the app's window against the real server: a content update the server will
/// not serve shows the retry dialog, whose button resumes the update once the server answers; a service in
/// maintenance shows the maintenance dialog with its countdown running, and the game does not start.
/// </summary>
public sealed class FailureDialogsWindowTest : IAsyncLifetime
{
    private const int Width = 640;
    private const int Height = 360;

    private ServedContent _served = null!;

    public async Task InitializeAsync() => _served = await ServedContent.StartAsync("failure-dialogs-test");

    public async Task DisposeAsync() => await _served.DisposeAsync();

    [Fact]
    public void A_failed_update_shows_the_retry_dialog_and_its_button_resumes_the_update_once_the_server_answers()
    {
        AppRunTest.RequireDisplay();
        foreach (var file in new[] { "AddressablesMainContentCatalog.hash", "AddressablesMainContentCatalog.json" })
        {
            _served.Faults.Add(new FaultRule(file, FaultKind.ServerError, Times: int.MaxValue));
        }

        using var display = PrivateDisplay.Start();
        using var app = Launch(display);
        FirstScreens.AcceptAgreements(app, Width, Height);
        app.WaitUntil(() => app.Errors.Contains("Check for catalog updates error", StringComparison.Ordinal), "the catalog check failed");
        FirstScreens.WaitForDialog(app, "failure-dialogs-retry");
        Assert.DoesNotContain("the game takes over", app.Output, StringComparison.Ordinal);

        // The server is back: the dialog's one button starts the update again, and start-up goes on to the game.
        _served.Faults.Clear();
        FirstScreens.Click(app, Width, Height, FirstScreens.OnlyConfirmButton);
        app.WaitForOutput("the game takes over");
        app.Signal(PosixSignal.SIGTERM);
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void A_service_in_maintenance_shows_the_maintenance_dialog_with_its_countdown_running_and_the_game_waits()
    {
        AppRunTest.RequireDisplay();
        // The configuration's times are the service's local time, five hours behind UTC.
        var now = DateTimeOffset.UtcNow.ToOffset(TimeSpan.FromHours(-5));
        _served.EditConfig(c =>
        {
            c["maintenance"] = new JsonObject
            {
                ["state"] = "1",
                ["startAt"] = now.AddHours(-1).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                ["endAt"] = now.AddHours(2).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            };
        });

        using var display = PrivateDisplay.Start();
        using var app = Launch(display);
        FirstScreens.LogInAsNewPlayer(app, Width, Height);

        var (first, dialog) = FirstScreens.WaitForDialog(app, "failure-dialogs-maintenance");
        Thread.Sleep(TimeSpan.FromSeconds(2));
        var later = FirstScreens.Capture(app, "failure-dialogs-maintenance-later");
        Assert.True(Differs(first, later, dialog) > 0, "the countdown did not change in two seconds");
        Assert.DoesNotContain(FirstScreens.GameStarted, app.Output, StringComparison.Ordinal);
        app.Signal(PosixSignal.SIGTERM);
        Assert.Equal(0, app.WaitForExit());
    }

    private AppProcess Launch(PrivateDisplay display) => AppProcess.Start(
        ["--server", _served.Server.HttpUrl!.ToString(), "--data", _served.DataFolder, "--width", $"{Width}", "--height", $"{Height}"],
        _served.Environment,
        display);

    /// <summary>Pixels that changed inside the dialog (the screen behind it has its own animations).</summary>
    private static int Differs(Image a, Image b, (int Left, int Top, int Right, int Bottom) dialog)
    {
        var count = 0;
        for (var y = dialog.Top; y <= dialog.Bottom; y++)
        {
            for (var x = dialog.Left; x <= dialog.Right; x++)
            {
                count += a.GetPixel(x, y) != b.GetPixel(x, y) ? 1 : 0;
            }
        }

        return count;
    }
}
