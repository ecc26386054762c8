using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Backend.Benchmarks.BenchmarkPlatformLogin).Assembly).Run(args);
