/*
 * Starts either the benchmark runner, which receives the arguments unchanged, or with --profile a
 * plain timing loop. Profile sets up one BenchmarkGameDataLoad, passes three of its loads to
 * Measure in turn, and cleans up even when one throws.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Sorvane.Data.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["--profile", ..])
        {
            // An optional second argument gives the number of runs; without it there are 20.
            Profile(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// The game-data load and its baseline run over and over in this process, for a profiler to attach to: the
    /// mean time and allocations of each.
    /// </summary>
    private static void Profile(int runs)
    {
        var bench = new BenchmarkGameDataLoad();
        bench.Setup();
        try
        {
            Measure("System.Text.Json alone", runs, () => bench.PlainDeserialize());
            Measure("stored assets read", runs, () => bench.ReadStoredAssets());
            Measure("loader from the content build", runs, () => bench.LoadFromContentBuild());
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static void Measure(string name, int runs, Func<int> run)
    {
        // One uncounted call first, so that one-time costs such as JIT compilation stay out of the
        // means.
        run();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < runs; i++)
        {
            run();
        }

        var ms = watch.Elapsed.TotalMilliseconds / runs;
        // The count covers all threads of the process. For 20 runs that allocate 31,457,280 bytes,
        // this gives 1.5 MB a run.
        var mb = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (double)runs / (1 << 20);
        Console.WriteLine($"{name,-32} {ms,8:0.00} ms {mb,8:0.00} MB");
    }
}
