/*
 * Launches the game shell repeatedly on a headless host and prints averaged timings. Each pass
 * steps the host until the shell reaches HandedOver, charging time and frames to the state seen
 * before each change, then reads the analytics lines that launch added, and last times the
 * baseline calls. Passes below WarmRuns do the same work but add nothing to the sums. Setup has to
 * come before the first pass, and Cleanup follows the report.
 */
using System.Diagnostics;
using Engine.Hosting;
using Engine.Prefs;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Benchmarks;

/// <summary>
/// Where one start-up spends its time, averaged over warm runs: wall time and frames per step, the analytics steps
/// by their time after launch, and beside them the baseline's parts (the app-configuration round trip on a new
/// client, the direct content loads). Run with --profile [runs].
/// </summary>
internal static class StartUpProfile
{
    /// <summary>
    /// Passes run before measuring starts. With 20 runs the loop makes 22 passes, drops passes 0
    /// and 1, and divides the sums by 20.
    /// </summary>
    private const int WarmRuns = 2;

    // A frame whose step takes longer than this did some of start-up's work; the others only looked.
    private const double WorkFrameMs = 0.05;

    public static void Run(int runs)
    {
        var bench = new BenchmarkStartUp();
        bench.Setup();
        var states = new Dictionary<StartUpState, (double Ms, int Frames, double Busy, int WorkFrames)>();
        var events = new Dictionary<string, double>();
        // Event names in the order they were first seen, kept apart because Dictionary does not
        // promise an enumeration order.
        var order = new List<string>();
        double total = 0, fetch = 0, both = 0, direct = 0;
        var analytics = Path.Combine(bench.DataFolder, "services", "analytics.jsonl");
        for (var r = 0; r < runs + WarmRuns; r++)
        {
            var measured = r >= WarmRuns;
            var host = new HeadlessHost();
            bench.AttachHost(host);
            // The analytics file carries over from pass to pass, so the lines present before
            // launch are counted and skipped later; a file that does not exist yet counts as zero
            // lines.
            var seenLines = File.Exists(analytics) ? File.ReadAllLines(analytics).Length : 0;
            // Analytics records carry clock times, so they need a clock time to subtract; the
            // Stopwatch beside it serves the elapsed times.
            var launchedAt = DateTime.UtcNow;
            var watch = Stopwatch.StartNew();
            var shell = bench.Launch();
            Preferences.DeleteKey(GameShell.LastQuitGameTimeKey);
            var state = shell.State;
            // Starts at zero, the moment before Launch, so the first state's time includes the
            // Launch call itself.
            var since = 0.0;
            var frames = 0;
            var workFrames = 0;
            var busy = 0.0;
            // Relies on the enum's order: HandedOver or a later value ends the loop.
            while (shell.State < StartUpState.HandedOver)
            {
                var before = watch.Elapsed.TotalMilliseconds;
                host.Step();
                var stepped = watch.Elapsed.TotalMilliseconds - before;
                busy += stepped;
                workFrames += stepped > WorkFrameMs ? 1 : 0;
                // Gives other threads a turn between frames. This falls outside the busy time but
                // inside the state's wall time, so the two columns differ by the time spent
                // between steps.
                Thread.Yield();
                frames++;
                if (shell.State != state)
                {
                    var now = watch.Elapsed.TotalMilliseconds;
                    if (measured)
                    {
                        // On a state's first measured change the lookup fails and leaves t all
                        // zeros, so the sums below need no separate first case.
                        states.TryGetValue(state, out var t);
                        states[state] = (t.Ms + now - since, t.Frames + frames, t.Busy + busy, t.WorkFrames + workFrames);
                    }

                    state = shell.State;
                    // The next state begins where this one ended, at the same reading, so no time
                    // is lost or counted twice between states.
                    since = now;
                    frames = 0;
                    workFrames = 0;
                    busy = 0;
                }
            }

            if (measured)
            {
                total += watch.Elapsed.TotalMilliseconds;
                foreach (var line in File.ReadAllLines(analytics).Skip(seenLines))
                {
                    var root = System.Text.Json.JsonDocument.Parse(line).RootElement;
                    if (!root.TryGetProperty("event", out var eventName))
                    {
                        continue; // consent calls and other records that are not steps
                    }

                    var name = eventName.GetString()!;
                    if (!events.ContainsKey(name))
                    {
                        order.Add(name);
                    }

                    // Summed here and divided by the run count when printed, so the average
                    // assumes one line of each name per run. An event 120 ms after launch in each
                    // of 20 runs sums to 2400 and prints 120.00.
                    events[name] = events.GetValueOrDefault(name) + (root.GetProperty("time").GetDateTime().ToUniversalTime() - launchedAt).TotalMilliseconds;
                }
            }

            bench.EndRun();
            var part = Stopwatch.StartNew();
            bench.AppConfigurationFetch();
            var fetched = part.Elapsed.TotalMilliseconds;
            part.Restart();
            bench.AppConfigurationAndAgreementsFetch();
            var fetchedBoth = part.Elapsed.TotalMilliseconds;
            part.Restart();
            bench.DirectContentLoads();
            if (measured)
            {
                fetch += fetched;
                both += fetchedBoth;
                // Read straight after the direct loads, since the watch was restarted just before
                // them.
                direct += part.Elapsed.TotalMilliseconds;
            }

            bench.EndRun();
        }

        Console.WriteLine($"start-up to {StartUpState.HandedOver}: {total / runs:0.00} ms; steps (a step that ends within the frame it began in is counted with the next):");
        foreach (var (state, (ms, frames, busy, work)) in states)
        {
            // The cast to double keeps the fraction: 30 frames over 20 runs print as 1.5, where
            // integer division would give 1.
            Console.WriteLine($"  {state,-22} {ms / runs,8:0.00} ms {frames / (double)runs,6:0.0} frames, in the frames' steps {busy / runs,7:0.00} ms, {work / (double)runs,5:0.0} frames over {WorkFrameMs} ms");
        }

        Console.WriteLine("analytics steps, time after launch:");
        foreach (var name in order)
        {
            Console.WriteLine($"  {name,-36} {events[name] / runs,8:0.00} ms");
        }

        Console.WriteLine($"baseline: app configuration on a new client {fetch / runs:0.00} ms, direct content loads {direct / runs:0.00} ms");
        Console.WriteLine($"beside it: app configuration and agreements side by side on a new client {both / runs:0.00} ms");
        bench.Cleanup();
    }
}
