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
    public static readonly (float X, float Y) OnlyConfirmButton = (0f, 142f);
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
    private static (int X, int Y) InWindow(int width, int height, (float X, float Y) fromCentre)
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

    /// <summary>The dialogs' paper (#FAF6EC), which nothing else on the first screens is drawn in; under a mask it is darker.</summary>
    private static bool IsPaper((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 250) <= 3 && Math.Abs(p.G - 246) <= 3 && Math.Abs(p.B - 236) <= 4;

    /// <summary>Ink of the dialogs' texts: dark, on the paper.</summary>
    private static bool IsInk((byte R, byte G, byte B, byte A) p) => p.R < 140 && p.G < 140 && p.B < 140;

    public static (int Left, int Top, int Right, int Bottom) AssertDialog(Image shot, string screen, bool centredBothWays)
    {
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
        Assert.True(Math.Abs(centre.Item1 - (shot.Width / 2.0)) <= 3 && (!centredBothWays || Math.Abs(centre.Item2 - (shot.Height / 2.0)) <= 3),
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
        return (left, top, right, bottom);
    }

    /// <summary>What the app's window shows now, kept as an artifact to look at.</summary>
    public static Image Capture(AppProcess app, string name) =>
        (app.Display ?? throw new InvalidOperationException("Captures are taken on a display of the test's own."))
            .Capture(app, AppRunTest.ArtifactPath(name + ".png"));

    /// <summary>
    /// Captures the window until a dialog stands in its middle with its text drawn and its opening over (two captures in
    /// a row agree on it), and gives that capture and the dialog's box; fails after the app's patience.
    /// </summary>
    public static (Image Shot, (int Left, int Top, int Right, int Bottom) Dialog) WaitForDialog(AppProcess app, string name)
    {
        var deadline = DateTime.UtcNow + AppProcess.Patience;
        (int, int, int, int)? last = null;
        while (true)
        {
            var shot = Capture(app, name);
            try
            {
                var box = AssertDialog(shot, name, centredBothWays: true);
                if (last == box)
                {
                    return (shot, box);
                }

                last = box;
            }
            catch (Xunit.Sdk.XunitException) when (DateTime.UtcNow < deadline)
            {
                last = null;
            }

            Thread.Sleep(300);
        }
    }

    /// <summary>Captures the window until <paramref name="shows"/> holds for a capture, and gives it; fails after the app's patience.</summary>
    public static Image WaitForCapture(AppProcess app, string name, Func<Image, bool> shows, string what)
    {
        var deadline = DateTime.UtcNow + AppProcess.Patience;
        while (true)
        {
            var shot = Capture(app, name);
            if (shows(shot))
            {
                return shot;
            }

            Assert.True(DateTime.UtcNow < deadline, $"the window did not show {what} within {AppProcess.Patience.TotalSeconds:0} s");
            Thread.Sleep(300);
        }
    }
}
