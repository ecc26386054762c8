using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Sorvane.VaskUrp.Benchmarks;

/// <summary>
/// A short run in the benchmark's own process: the project generated for a separate process builds the whole
/// extension tree again, which on a busy machine outlasts the runner's build timeout.
/// </summary>
internal sealed class ShortInProcessConfig : ManualConfig
{
    public ShortInProcessConfig() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
}
