using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Sorvane.Login.Benchmarks;

/// <summary>
/// In the process that built the content and started the server: the app's run-time state is process-wide, and a
/// separate build of the suite for each case only rebuilds what is built (and outlasts the build time-out on a busy
/// machine). One call per iteration, as each call steps frames of its own.
/// </summary>
internal sealed class InProcessConfig : ManualConfig
{
    public InProcessConfig() =>
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15)
            .WithInvocationCount(1).WithUnrollFactor(1));
}
