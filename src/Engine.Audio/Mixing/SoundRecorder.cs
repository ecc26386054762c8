namespace Engine.Audio;

public enum SoundRecordKind
{
    /// <summary>An event was posted (the playing id it got).</summary>
    Posted,

    /// <summary>A voice began to play one of the event's sounds.</summary>
    Started,

    /// <summary>A voice was asked to stop (fading out when the stop gave a fade).</summary>
    Stopped,

    /// <summary>A voice is gone: its sound ended, its fade-out finished or its object was destroyed.</summary>
    Ended,

    /// <summary>A post that played nothing (unknown event, too many voices).</summary>
    Failed,
}

/// <summary>One happening of the sound engine, with the frame (engine frame count) it happened in.</summary>
public readonly record struct SoundRecord(SoundRecordKind Kind, uint PlayingId, string EventName, string? ObjectName, string? Sound, int Frame);

/// <summary>
/// What the engine played, for tests and diagnostics: the posted, started, stopped and ended voices (when
/// <see cref="Enabled"/>, at most <see cref="Capacity"/>, the oldest dropped first), the sample frames mixed and the
/// loudest sample of each channel since the last <see cref="Clear"/>.
/// </summary>
public sealed class SoundRecorder
{
    public const int Capacity = 10_000;

    private readonly Queue<SoundRecord> _records = new();

    public bool Enabled { get; set; }

    public IReadOnlyCollection<SoundRecord> Records => _records;

    /// <summary>Output sample frames mixed (at <see cref="SoundEngine.OutputRate"/>), whether or not a device took them.</summary>
    public long MixedFrames { get; internal set; }

    public float PeakLeft { get; internal set; }

    public float PeakRight { get; internal set; }

    public void Clear()
    {
        _records.Clear();
        MixedFrames = 0;
        PeakLeft = 0;
        PeakRight = 0;
    }

    internal void Add(SoundRecordKind kind, uint id, string eventName, Engine.Core.GameObject? gameObject, string? sound)
    {
        if (!Enabled)
        {
            return;
        }

        if (_records.Count >= Capacity)
        {
            _records.Dequeue();
        }

        _records.Enqueue(new SoundRecord(kind, id, eventName, gameObject?.Name, sound, Engine.Loop.Time.FrameCount));
    }
}
