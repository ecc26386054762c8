/*
 * Hands the command line to BenchmarkSwitcher for the assembly holding BenchmarkFire.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Sorvane.Core.Benchmarks.Events.BenchmarkFire).Assembly).Run(args);
