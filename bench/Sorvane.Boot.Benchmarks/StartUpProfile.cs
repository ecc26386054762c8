using System.Diagnostics;
using Engine.Hosting;
using Engine.Prefs;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Benchmarks;

/// <summary>
/// Where one start-up spends its time: wall time and frames per step, averaged over warm runs, beside the direct
/// loads, then the analytics steps of the last run with the time between them. Run with --profile [runs].
/// </summary>
internal static class StartUpProfile
{
    public static void Run(int runs)
    {
        var bench = new BenchmarkStartUp();
        bench.Setup();
        var totals = new Dictionary<StartUpState, (double Ms, int Frames)>();
        double direct = 0;
        for (var r = 0; r < runs + 2; r++)
        {
            var host = new HeadlessHost();
            bench.AttachHost(host);
            var shell = bench.Launch();
            Preferences.DeleteKey(GameShell.LastQuitGameTimeKey);
            var watch = Stopwatch.StartNew();
            var state = shell.State;
            var since = 0.0;
            var frames = 0;
            while (shell.State < StartUpState.HandedOver)
            {
                host.Step();
                Thread.Yield();
                frames++;
                if (shell.State != state)
                {
                    var now = watch.Elapsed.TotalMilliseconds;
                    if (r >= 2)
                    {
                        totals.TryGetValue(state, out var t);
                        totals[state] = (t.Ms + now - since, t.Frames + frames);
                    }

                    state = shell.State;
                    since = now;
                    frames = 0;
                }
            }

            bench.EndRun();
            var d = Stopwatch.StartNew();
            bench.DirectContentLoads();
            if (r >= 2)
            {
                direct += d.Elapsed.TotalMilliseconds;
            }

            bench.EndRun();
        }

        foreach (var (state, (ms, frames)) in totals)
        {
            Console.WriteLine($"{state,-22} {ms / runs,8:0.00} ms {frames / (double)runs,6:0.0} frames");
        }

        Console.WriteLine($"{"direct loads",-22} {direct / runs,8:0.00} ms");
        var lines = File.ReadAllLines(Path.Combine(bench.DataFolder, "services", "analytics.jsonl"));
        DateTime? last = null;
        foreach (var line in lines.TakeLast(9))
        {
            var root = System.Text.Json.JsonDocument.Parse(line).RootElement;
            var time = root.GetProperty("time").GetDateTime();
            Console.WriteLine($"  {root.GetProperty("event").GetString(),-36} +{(last is null ? 0 : (time - last.Value).TotalMilliseconds),8:0.00} ms");
            last = time;
        }
        bench.Cleanup();
    }
}
