using System.Diagnostics;
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--probe")
{
    var b = new Sorvane.VaskUrp.Benchmarks.BenchmarkSpringBones();
    b.SetupJobs();
    for (var i = 0; i < 200; i++) b.Jobs();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < 2000; i++) b.Jobs();
    Console.WriteLine($"jobs {sw.Elapsed.TotalMicroseconds / 2000:F1} us");
    Sorvane.VaskUrp.Benchmarks.BenchmarkSpringBones.Probe();
    b.Cleanup();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Sorvane.VaskUrp.Benchmarks.BenchmarkSpringBones).Assembly).Run(args);
