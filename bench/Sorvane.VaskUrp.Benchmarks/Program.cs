using BenchmarkDotNet.Running;

// The frame benchmarks open a window, so they need a display (xvfb-run -a -s "-screen 0 1280x1024x24" ...).
BenchmarkSwitcher.FromAssembly(typeof(Sorvane.VaskUrp.Benchmarks.BenchmarkMapFrame).Assembly).Run(args);
