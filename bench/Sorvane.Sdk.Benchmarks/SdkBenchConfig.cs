using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Sorvane.Sdk.Benchmarks;

/// <summary>
/// In the process that starts the service: the SDK's run-time state is process-wide, and a separate build of the
/// suite for each case would only rebuild what is built. Unrolled once, as each call steps frames until it ends.
/// </summary>
internal sealed class SdkBenchConfig : ManualConfig
{
    public SdkBenchConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15).WithUnrollFactor(1));
        AddDiagnoser(MemoryDiagnoser.Default);
    }
}
