using BenchmarkDotNet.Running;

namespace Sorvane.Login.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["--profile", ..])
        {
            LaunchProfile.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
            return;
        }

        // This suite's classes only: the boot suite's start-up is linked in for its install, not to be run here.
        BenchmarkSwitcher.FromTypes([typeof(BenchmarkLaunch), typeof(BenchmarkLoginFrame)]).Run(args);
    }
}
