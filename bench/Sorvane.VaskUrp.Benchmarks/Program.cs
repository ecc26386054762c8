using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Sorvane.VaskUrp.Benchmarks.BenchmarkSpringBones).Assembly).Run(args);
