using System.Globalization;
using Engine.Graphics;

namespace App.Tests;

/// <summary>
/// Clicks through the first screens of a fresh launch in the app's window, as a player would: accepts the
/// agreements, confirms the login notice, picks the device's account and creates its player. Each click waits for
/// the log line that says its screen is up, then for the screen's opening to end.
/// </summary>
internal static class FirstScreens
{
    // The screens' design (720x1280, portrait) is scaled to fit the window and centred in it; positions are from the
    // design's centre, in design units.
    private const float DesignWidth = 720f;
    private const float DesignHeight = 1280f;
    private static readonly (float X, float Y) AcceptButton = (130f, 315f);
    private static readonly (float X, float Y) OnlyConfirmButton = (0f, 142f);
    private static readonly (float X, float Y) DeviceButton = (0f, 148f);
    private static readonly (float X, float Y) ConfirmOfTwoButton = (130f, 142f);
    private static readonly TimeSpan Opening = TimeSpan.FromSeconds(2);

    /// <summary>The sample game's line when its "StartGame" proxy runs (start-up's own "PrepareStartGame" comes before).</summary>
    public const string GameStarted = "[App] : StartGame";

    /// <summary>What a test looks at on a screen before it is clicked: the screen's name and the window's capture.</summary>
    public delegate void Look(string screen, Image shot);

    /// <summary>Names the captures of a look, "first-screens-en" giving "first-screens-en-agreements.png".</summary>
    public record struct Looker(string Prefix, Look Look);

    public static void LogInAsNewPlayer(AppProcess app, int width, int height, Looker? look = null)
    {
        AcceptAgreements(app, width, height, look);
        app.WaitForOutput("No session !?");
        ClickUntil(app, width, height, OnlyConfirmButton, null, "notice", look);
        ClickUntil(app, width, height, DeviceButton, "CheckCandidateByGuest not bound", "accounts", look);
        ClickUntil(app, width, height, ConfirmOfTwoButton, "OnLoginSuccess", "new-player", look);
    }

    /// <summary>A fresh device signs the agreements before start-up goes on.</summary>
    public static void AcceptAgreements(AppProcess app, int width, int height, Looker? look = null)
    {
        app.WaitForOutput("ShowAgreementSigningAgreeDialogV2");
        ClickUntil(app, width, height, AcceptButton, "OnAgreeClick", "agreements", look);
    }

    /// <summary>Where a point of the screens' design is in the window.</summary>
    public static (int X, int Y) InWindow(int width, int height, (float X, float Y) fromCentre)
    {
        var k = MathF.Min(width / DesignWidth, height / DesignHeight);
        return ((int)MathF.Round((width / 2f) + (fromCentre.X * k)), (int)MathF.Round((height / 2f) + (fromCentre.Y * k)));
    }

    public static void Click(AppProcess app, int width, int height, (float X, float Y) at)
    {
        var display = app.Display ?? throw new InvalidOperationException("The first screens are clicked on a display of the test's own.");
        var (x, y) = InWindow(width, height, at);
        var window = display.WindowOf(app);
        display.Run("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(200);
        display.Run("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        display.Run("xdotool", "mouseup", "1");
    }

    private static void ClickUntil(AppProcess app, int width, int height, (float X, float Y) at, string? line, string screen, Looker? look)
    {
        // The screen's opening (its transition and the buttons' de-bounce) ends before the player can use it.
        Thread.Sleep(Opening);
        if (look is { } looker && app.Display is { } display)
        {
            looker.Look(screen, display.Capture(app, AppRunTest.ArtifactPath(looker.Prefix + "-" + screen + ".png")));
        }

        Click(app, width, height, at);
        if (line is not null)
        {
            app.WaitForOutput(line);
        }
    }
}
