using Backend.Benchmarks;
using BenchmarkDotNet.Running;

// Two suites: the content server's throughput under wrk beside a reference server ("content-throughput"), and the
// platform API's logins at 64 clients beside a bare endpoint on the same store (BenchmarkDotNet, the default).
if (args.Length > 0 && args[0] == "content-throughput")
{
    return await ContentThroughput.RunAsync(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(BenchmarkPlatformLogin).Assembly).Run(args);
return 0;
