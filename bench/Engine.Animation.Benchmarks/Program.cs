/*
 * Lets the command line choose which of this assembly's benchmarks run.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Engine.Animation.Benchmarks.BenchmarkClipPlayer).Assembly).Run(args);
