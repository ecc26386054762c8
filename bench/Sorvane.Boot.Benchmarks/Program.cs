/*
 * Runs the start-up profile when the first argument is --profile, with 20 runs unless a count
 * follows; otherwise passes the arguments to BenchmarkSwitcher.
 */
using BenchmarkDotNet.Running;

namespace Sorvane.Boot.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["--profile", ..])
        {
            StartUpProfile.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
