using BenchmarkDotNet.Attributes;
using Platform.Contracts;

namespace Sorvane.Sdk.Benchmarks;

/// <summary>
/// "InitializeSDK" on a warm service, from a new SDK object to the filled configuration records (the agreements
/// checked, the configuration fetched, parsed and applied), beside the bare HTTPS request for the same configuration.
/// </summary>
[Config(typeof(SdkBenchConfig))]
public class BenchmarkStartUp
{
    private SdkBench _bench = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new SdkBench();
        InitializeSdk();
    }

    internal SdkBench Bench => _bench;

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true, Description = "bare HTTPS request of the configuration")]
    public int BareConfigurationRequest() =>
        Task.Run(() => _bench.Http.GetByteArrayAsync(Routes.With(Routes.AppConf, AppSDKManager.ServerConfigName))).GetAwaiter().GetResult().Length;

    [Benchmark(Description = "InitializeSDK to the filled records")]
    public int InitializeSdk()
    {
        var facade = _bench.Facade;
        facade.Reset();
        _bench.Run(facade.InitializeSDK());
        return facade.FatchConfigSuccess ? facade.LaunchData.serverVersion.Length : throw new InvalidOperationException("No configuration arrived.");
    }
}
