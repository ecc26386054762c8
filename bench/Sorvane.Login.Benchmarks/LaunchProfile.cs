/*
 * Breaks a launch into named steps and prints the mean time and frames of each. Run first repeats
 * whole launches, where the local function Mark closes the running step and opens the next as
 * StepUntil's condition notices changes. One more launch then records the requests to replay, and
 * a second loop times the direct loads part by part through Add. The launches must stay ahead of
 * the direct loads, and totals are divided by the measured runs only when printed.
 */
using System.Diagnostics;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;

namespace Sorvane.Login.Benchmarks;

/// <summary>
/// Where a warm launch to "StartGame" spends its time, averaged over runs: wall time and frames of each start-up
/// step and of each of the first screens' milestones after it, the requests the server answered during the launch,
/// and beside them the baseline's parts made directly. Run with --profile [runs].
/// </summary>
internal static class LaunchProfile
{
    /// <summary>
    /// Rounds run before the measured ones in both loops and left out of the totals: with 20 runs,
    /// each loop goes round 22 times.
    /// </summary>
    private const int WarmRuns = 2;

    public static void Run(int runs)
    {
        using var install = new LoginInstall();
        var steps = new Dictionary<string, (double Ms, int Frames)>();
        var requests = new Dictionary<string, int>();
        var baseline = new Dictionary<string, double>();
        double total = 0, toPanel = 0;
        // Set by the two event handlers below and read by the stepping condition, so they must be
        // cleared before each launch.
        var dataLoaded = false;
        var loginDone = false;
        Action<LoadAllGameDataTableCompleted> onData = _ => dataLoaded = true;
        Action<OnLoginDone> onLogin = _ => loginDone = true;
        for (var r = 0; r < runs + WarmRuns; r++)
        {
            var measured = r >= WarmRuns;
            dataLoaded = loginDone = false;
            LoadAllGameDataTableCompleted.On(onData);
            OnLoginDone.On(onLogin);
            var watch = Stopwatch.StartNew();

            // As the launch builds it, the first scene apart: AppBoot.Launch builds it last of all.
            var shell = install.StartLaunch(firstScene: null);
            // Names the step now running. Mark books time under this name before it takes the next
            // one, so the label is set ahead of the work's end.
            var step = "AppBoot.Launch without the first scene";
            var since = 0.0;
            var frames = 0;
            Mark("first scene built (template, packages, panels)");
            Sorvane.Boot.Shell.FirstScene.Load(LoginInstall.FirstSceneName);
            var panel = LoginInstall.FindLoginPanel();
            var panelShown = false;
            // Shares watch, step, since and frames with the loop. A step that began at 120 ms and
            // is closed at 150 ms adds 30 ms to its entry, and the next one starts from 150.
            void Mark(string next)
            {
                var now = watch.Elapsed.TotalMilliseconds;
                if (measured)
                {
                    // A missing name leaves t at zero time and zero frames, so the first measured
                    // run needs no special case.
                    steps.TryGetValue(step, out var t);
                    steps[step] = (t.Ms + now - since, t.Frames + frames);
                }

                step = next;
                since = now;
                frames = 0;
            }

            Mark(shell.State.ToString());
            var state = shell.State;
            // StepUntil checks its condition once before it steps a frame; starting at -1 makes
            // that first check count as 0.
            frames = -1;
            install.StepUntil(() =>
            {
                if (GlobalVariable.IsInGame)
                {
                    return true;
                }

                frames++;
                // Taken once per launch, and measured from before StartLaunch, so it includes the
                // launch call and the building of the scene.
                if (!panelShown && panel.IsVisible)
                {
                    panelShown = true;
                    if (measured)
                    {
                        toPanel += watch.Elapsed.TotalMilliseconds;
                    }
                }

                // A state change wins over the other milestones. After HandedOver the steps are
                // told apart by their label: the data milestone needs the label "HandedOver", and
                // the login milestone needs the label that the data one set. If both events arrive
                // in one frame, the data step is opened first and the login step at the next
                // check.
                var next = shell.State != state ? shell.State.ToString()
                    : state == StartUpState.HandedOver && dataLoaded && step == "HandedOver" ? "game data loaded, session login and profile"
                    : loginDone && step.StartsWith("game data", StringComparison.Ordinal) ? "login done to StartGame"
                    : null;
                if (next is not null)
                {
                    state = shell.State;
                    Mark(next);
                }

                return false;
            }, "StartGame");

            Mark("end");
            if (measured)
            {
                total += watch.Elapsed.TotalMilliseconds;
                // Read before EndRun, which clears the server's records.
                foreach (var record in install.Boot.Requests.Records)
                {
                    var key = record.Method + " " + record.Path + " " + record.Status;
                    requests[key] = requests.GetValueOrDefault(key) + 1;
                }
            }

            // Each round subscribes again, so the handlers are taken off here with the same
            // delegate instances.
            LoadAllGameDataTableCompleted.Off(onData);
            OnLoginDone.Off(onLogin);
            install.EndRun();
        }

        // The baseline repeats the platform requests of a launch.
        install.LaunchToStartGame();
        // Clears the server's records but not the copy LaunchToStartGame kept, which
        // DirectServiceCalls replays below.
        install.EndRun();

        // After every launch: the direct loads bring a second copy of the game's modules into the process, whose
        // tables a later launch's game data would find beside its own.
        for (var r = 0; r < runs + WarmRuns; r++)
        {
            var measured = r >= WarmRuns;
            // One stopwatch serves the whole round: Add restarts it, so each part is timed from
            // the end of the one before.
            var part = Stopwatch.StartNew();
            install.Boot.AppConfigurationFetch();
            Add(baseline, measured, "app configuration on a new client", part);
            install.Boot.DirectContentLoads();
            Add(baseline, measured, "start-up's direct content loads", part);
            // Steps a frame on the host, so a host must be attached by this point.
            install.DirectFirstScreens();
            Add(baseline, measured, "first screens' direct loads", part);
            // Goes through the current content delivery, that of the direct loads above, and so
            // has to follow them.
            install.DirectGameData();
            Add(baseline, measured, "game tables through the asset layer", part);
            install.DirectServiceCalls();
            Add(baseline, measured, "platform requests on a new client", part);
            // Falls after the last Add, so ending the run is in no part's time.
            install.EndRun();
        }

        Console.WriteLine($"launch to the login panel's first frame: {toPanel / runs:0.00} ms; launch to StartGame: {total / runs:0.00} ms");
        Console.WriteLine("steps (a step that ends within the frame it began in is counted with the next):");
        foreach (var (name, (ms, frames)) in steps)
        {
            Console.WriteLine($"  {name,-44} {ms / runs,8:0.00} ms {frames / (double)runs,7:0.0} frames");
        }

        Console.WriteLine("requests answered during a launch (method, path, status: count per launch):");
        foreach (var (key, count) in requests.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Divided as a double because a request need not occur in each launch: 5 in 20 runs
            // prints as 0.3 or 0.2 rather than 0.
            Console.WriteLine($"  {key,-60} {count / (double)runs,5:0.0}");
        }

        Console.WriteLine("baseline parts:");
        foreach (var (name, ms) in baseline)
        {
            Console.WriteLine($"  {name,-44} {ms / runs,8:0.00} ms");
        }

        Console.WriteLine($"  sum                                          {baseline.Values.Sum() / runs,8:0.00} ms");
    }

    private static void Add(Dictionary<string, double> parts, bool measured, string name, Stopwatch part)
    {
        // Warm rounds add nothing but still restart the stopwatch below, or their time would run
        // into the next part.
        if (measured)
        {
            parts[name] = parts.GetValueOrDefault(name) + part.Elapsed.TotalMilliseconds;
        }

        part.Restart();
    }
}
