/*
 * Drives the start-up benchmark's own setup, run and cleanup by hand, without the benchmark
 * runner, and prints offsets from a log sink that is attached once the 50 warm-up runs are over.
 */
using System.Diagnostics;
using Engine.Logging;

namespace Sorvane.Sdk.Benchmarks;

/// <summary>Three timed start-ups after a warm-up, each with the time of every log line it wrote.</summary>
internal static class ProfileRun
{
    public static void Run()
    {
        var bench = new BenchmarkStartUp();
        bench.Setup();
        for (var i = 0; i < 50; i++)
        {
            bench.InitializeSdk();
        }

        var sink = new TimedSink();
        Log.AddSink(sink);
        for (var round = 0; round < 3; round++)
        {
            // Lines left from the previous round would print with negative offsets, as they were
            // stamped before this round's start.
            sink.Lines.Clear();
            var frames = bench.Bench.Frames;
            var start = Stopwatch.GetTimestamp();
            bench.InitializeSdk();
            var end = Stopwatch.GetTimestamp();
            // Printed after the end stamp, so console output stays out of the total.
            Console.WriteLine($"--- total {Stopwatch.GetElapsedTime(start, end).TotalMilliseconds:F3} ms, {bench.Bench.Frames - frames} frames");
            foreach (var (at, message) in sink.Lines)
            {
                Console.WriteLine($"{Stopwatch.GetElapsedTime(start, at).TotalMilliseconds,8:F3} {message}");
            }
        }

        Log.RemoveSink(sink);
        bench.Cleanup();
    }

    private sealed class TimedSink : ILogSink
    {
        /// <summary>
        /// At is a raw Stopwatch timestamp, comparable with the round's start.
        /// </summary>
        public readonly List<(long At, string Message)> Lines = [];

        public void Write(in LogEntry entry) => Lines.Add((Stopwatch.GetTimestamp(), entry.Message));
    }
}
