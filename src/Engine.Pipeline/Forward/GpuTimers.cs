using Silk.NET.OpenGL;

namespace Engine.Pipeline.Forward;

/// <summary>
/// GPU time of each profiling scope (pass) per frame, measured with timestamp queries. Results are read
/// <see cref="Latency"/> frames later, when the GPU has long finished, so measuring never stalls the frame. A
/// name used several times in a frame (one pass, several cameras) adds up.
/// </summary>
public static class GpuTimers
{
    /// <summary>Frames between a measurement and its reading.</summary>
    public const int Latency = 4;

    private static readonly Dictionary<string, Timing> s_timings = new(StringComparer.Ordinal);
    private static readonly List<Timing> s_ordered = [];
    private static readonly FrameQueries[] s_frames = [new(), new(), new(), new()];
    private static readonly Stack<int> s_open = new();
    private static int s_frame;
    private static int s_generation = -1;

    /// <summary>Measures when true (the default); measuring costs two queries per scope.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Every name measured so far, in the order first seen, with its last frame's time.</summary>
    public static IReadOnlyList<Timing> Timings => s_ordered;

    /// <summary>Milliseconds of the name in the last frame read, or 0 when never measured.</summary>
    public static double GetMilliseconds(string name) => s_timings.TryGetValue(name, out var t) ? t.LastMilliseconds : 0d;

    /// <summary>Milliseconds of the name averaged over the frames read since the last <see cref="ResetAverages"/>.</summary>
    public static double GetAverageMilliseconds(string name) => s_timings.TryGetValue(name, out var t) ? t.AverageMilliseconds : 0d;

    public static void ResetAverages()
    {
        foreach (var t in s_ordered)
        {
            t.ResetAverage();
        }
    }

    /// <summary>Starts a frame: reads the frame measured <see cref="Latency"/> frames ago and reuses its queries.</summary>
    public static void BeginFrame()
    {
        if (!Enabled || GraphicsContext.Device is not { } device)
        {
            return;
        }

        if (s_generation != GraphicsContext.Generation)
        {
            foreach (var f in s_frames)
            {
                f.Forget();
            }

            s_generation = GraphicsContext.Generation;
        }

        s_frame++;
        s_open.Clear();
        foreach (var t in s_ordered)
        {
            t.Open = 0;
        }

        var slot = s_frames[s_frame % Latency];
        if (slot.Count > 0)
        {
            Read(device.Gl, slot);
        }

        slot.Count = 0;
    }

    internal static void Begin(string name)
    {
        if (!Enabled || GraphicsContext.Device is not { } device)
        {
            return;
        }

        var gl = device.Gl;
        var timing = TimingOf(name);
        if (timing.Open > 0)
        {
            // A scope inside one of the same name (a pass's own scope within the renderer's) is already counted.
            timing.Open++;
            s_open.Push(-1);
            return;
        }

        timing.Open++;
        var slot = s_frames[s_frame % Latency];
        var index = slot.Take(gl, timing);
        gl.QueryCounter(slot.Starts[index], QueryCounterTarget.Timestamp);
        s_open.Push(index);
    }

    internal static void End(string name)
    {
        if (!Enabled || GraphicsContext.Device is not { } device || s_open.Count == 0)
        {
            return;
        }

        var slot = s_frames[s_frame % Latency];
        var index = s_open.Pop();
        if (s_timings.TryGetValue(name, out var timing) && timing.Open > 0)
        {
            timing.Open--;
        }

        if (index < 0)
        {
            return;
        }

        device.Gl.QueryCounter(slot.Ends[index], QueryCounterTarget.Timestamp);
        slot.Closed[index] = true;
    }

    private static void Read(GL gl, FrameQueries slot)
    {
        foreach (var t in s_ordered)
        {
            t.FrameNanoseconds = 0;
            t.SeenThisFrame = false;
        }

        for (var i = 0; i < slot.Count; i++)
        {
            if (!slot.Closed[i])
            {
                continue;
            }

            gl.GetQueryObject(slot.Starts[i], QueryObjectParameterName.Result, out ulong start);
            gl.GetQueryObject(slot.Ends[i], QueryObjectParameterName.Result, out ulong end);
            var t = slot.Owners[i]!;
            t.FrameNanoseconds += end > start ? end - start : 0;
            t.SeenThisFrame = true;
        }

        foreach (var t in s_ordered)
        {
            if (t.SeenThisFrame)
            {
                t.Record(t.FrameNanoseconds / 1e6);
            }
        }
    }

    private static Timing TimingOf(string name)
    {
        if (!s_timings.TryGetValue(name, out var t))
        {
            t = new Timing(name);
            s_timings[name] = t;
            s_ordered.Add(t);
        }

        return t;
    }

    internal static void Reset()
    {
        s_timings.Clear();
        s_ordered.Clear();
        foreach (var f in s_frames)
        {
            f.Forget();
        }

        s_open.Clear();
        s_frame = 0;
        Enabled = true;
    }

    /// <summary>The measured time of one name.</summary>
    public sealed class Timing(string name)
    {
        private double _sum;
        private int _samples;

        public string Name { get; } = name;

        public double LastMilliseconds { get; private set; }

        public double AverageMilliseconds => _samples > 0 ? _sum / _samples : 0d;

        public int Samples => _samples;

        internal ulong FrameNanoseconds { get; set; }

        internal bool SeenThisFrame { get; set; }

        internal int Open { get; set; }

        internal void Record(double milliseconds)
        {
            LastMilliseconds = milliseconds;
            _sum += milliseconds;
            _samples++;
        }

        internal void ResetAverage()
        {
            _sum = 0;
            _samples = 0;
        }

        public override string ToString() => $"{Name}: {LastMilliseconds:0.000} ms";
    }

    private sealed class FrameQueries
    {
        public uint[] Starts = new uint[32];
        public uint[] Ends = new uint[32];
        public Timing?[] Owners = new Timing?[32];
        public bool[] Closed = new bool[32];
        public int Count;
        public int Created;

        public int Take(GL gl, Timing owner)
        {
            if (Count == Starts.Length)
            {
                var n = Starts.Length * 2;
                Array.Resize(ref Starts, n);
                Array.Resize(ref Ends, n);
                Array.Resize(ref Owners, n);
                Array.Resize(ref Closed, n);
            }

            if (Count >= Created)
            {
                Starts[Count] = gl.GenQuery();
                Ends[Count] = gl.GenQuery();
                Created++;
            }

            Owners[Count] = owner;
            Closed[Count] = false;
            return Count++;
        }

        public void Forget()
        {
            Count = 0;
            Created = 0;
        }
    }
}
