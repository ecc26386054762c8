using BenchmarkDotNet.Running;

namespace Sorvane.Sdk.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // "--profile" prints where the time of one start-up goes, by the log lines it writes.
        if (args is ["--profile"])
        {
            ProfileRun.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
