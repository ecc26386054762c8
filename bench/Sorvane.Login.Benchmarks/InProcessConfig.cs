using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Sorvane.Login.Benchmarks;

/// <summary>
/// In the process that built the content and started the server: the app's run-time state is process-wide, and a
/// separate build of the suite for each case only rebuilds what is built (and outlasts the build time-out on a busy
/// machine). One call per iteration, as each call steps frames of its own. The first case also builds the content and
/// makes the device warm, which on a loaded machine outlasts the in-process toolchain's default time-out.
/// </summary>
internal sealed class InProcessConfig : ManualConfig
{
    public InProcessConfig() =>
        AddJob(Job.Default.WithToolchain(new InProcessEmitToolchain(TimeSpan.FromMinutes(60), logOutput: true)).WithWarmupCount(3)
            .WithIterationCount(15).WithInvocationCount(1).WithUnrollFactor(1));
}
