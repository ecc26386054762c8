using System.Diagnostics;
using System.Globalization;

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

    public static void LogInAsNewPlayer(AppProcess app, int width, int height)
    {
        AcceptAgreements(app, width, height);
        app.WaitForOutput("No session !?");
        ClickUntil(app, width, height, OnlyConfirmButton, null);
        ClickUntil(app, width, height, DeviceButton, "CheckCandidateByGuest not bound");
        ClickUntil(app, width, height, ConfirmOfTwoButton, "OnLoginSuccess");
    }

    /// <summary>A fresh device signs the agreements before start-up goes on.</summary>
    public static void AcceptAgreements(AppProcess app, int width, int height)
    {
        app.WaitForOutput("ShowAgreementSigningAgreeDialogV2");
        ClickUntil(app, width, height, AcceptButton, "OnAgreeClick");
    }

    private static void ClickUntil(AppProcess app, int width, int height, (float X, float Y) at, string? line)
    {
        Thread.Sleep(Opening);
        var k = MathF.Min(width / DesignWidth, height / DesignHeight);
        var x = (int)MathF.Round((width / 2f) + (at.X * k));
        var y = (int)MathF.Round((height / 2f) + (at.Y * k));
        var window = Xdotool("search", "--sync", "--all", "--pid", app.Id.ToString(CultureInfo.InvariantCulture), "--name", "Sorvane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        // Other tests' windows may share the display: this one goes on top, so the click lands in it.
        Xdotool("windowraise", window);
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(200);
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
        if (line is not null)
        {
            app.WaitForOutput(line);
        }
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}
