using System.Globalization;
using Engine.Hosting;
using Engine.Prefs;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Core.Time;

namespace Sorvane.Boot.Tests.Shell;

public sealed class SettleDelayTest : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly BuiltInFolder _builtIn = new();

    public SettleDelayTest()
    {
        // Without a data folder the services stay unavailable, so each run ends right after the delay.
        _builtIn.WriteVersionSetting(["Localization/en"]).Write("Localization/en", """{"Fjd_Googleplay_Services_Needupdate": "update"}""");
    }

    public void Dispose()
    {
        _builtIn.Dispose();
        _host.Dispose();
    }

    public static TheoryData<string?, long, uint, bool> Cases => new()
    {
        { null, 0, 0, false },
        { "", 0, 0, false },
        { "abc", 0, 0, false },
        { "-5", 0, 0, false },
        // The quit time is read from the wall clock as the run starts: a second inside the window, not a
        // millisecond, so a slow machine cannot carry the case out of it before the check.
        { "{now}", -29_000, 0, true },
        { "{now}", -30_000, 0, false },
        { "{now}", 1, 0, true },
        { "abc", 0, 1, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_settle_delay_follows_the_last_quit_and_restarts(string? stored, long offsetMs, uint restarts, bool waits)
    {
        if (stored is not null)
        {
            var text = stored == "{now}"
                ? ((ulong)((long)(ulong)UnixTimestamp.Now + offsetMs)).ToString(CultureInfo.InvariantCulture)
                : stored;
            Preferences.SetString(GameShell.LastQuitGameTimeKey, text);
        }

        GlobalVariable.RestartGameTimes = restarts;
        var shell = GameShell.Instance!;

        // 1.9 s of game time: a run that waits is still settling; one that does not has long finished.
        _host.Step(114);
        Assert.Equal(waits, shell.State == StartUpState.Settling);

        _host.StepUntil(() => shell.State == StartUpState.StoppedServicesMissing, maxFrames: 100_000);
    }

    [Fact]
    public void The_settle_delay_follows_the_time_scale()
    {
        GlobalVariable.RestartGameTimes = 1;
        Engine.Loop.Time.TimeScale = 0.5f;
        var shell = GameShell.Instance!;

        _host.Step(180);
        Assert.Equal(StartUpState.Settling, shell.State);
        _host.Step(70);
        _host.StepUntil(() => shell.State == StartUpState.StoppedServicesMissing, maxFrames: 100_000);
    }

    [Fact]
    public void Quitting_the_app_is_asked_for_every_time_and_logged()
    {
        var shell = GameShell.Instance!;
        AppQuit.Fire();
        AppQuit.Fire();

        Assert.True(Engine.Player.QuitRequested);
        Assert.Equal(2, _host.LogCapture.Entries.Count(e => e.Message == "Exist game"));
        Assert.NotNull(shell);
    }

    [Fact]
    public void Without_the_services_no_analytics_step_is_written_and_the_player_is_told_in_their_language()
    {
        var confirms = new List<string>();
        void OnConfirm(ShowConfirm e) => confirms.Add(e.content);
        ShowConfirm.On(OnConfirm);
        try
        {
            var shell = GameShell.Instance!;
            _host.StepUntil(() => shell.State == StartUpState.StoppedServicesMissing, maxFrames: 100_000);

            Assert.Equal(["update"], confirms);
            Assert.False(FirebaseUtils.IsInitialized);
            GameShell.LogFirebaseDebugEvent("Anything");
        }
        finally
        {
            ShowConfirm.Off(OnConfirm);
        }
    }
}
