using Engine.Core;

namespace Engine.Audio;

/// <summary>One playing sound: where it is in its clip, on which object, at what gain and fade.</summary>
internal sealed class Voice
{
    public uint Id;
    public SoundEvent Event = null!;
    public AudioClip Clip = null!;
    public GameObject? Emitter;
    public bool HasEmitter;
    public double Position;

    // Gains of the last mixed block and of this one: the mix ramps between them, so changes do not click.
    public float LeftGain;
    public float RightGain;
    public float TargetLeft;
    public float TargetRight;
    public bool GainsSet;

    public float Fade = 1f;
    public float FadeStep;
    public bool Stopping;
    public bool Done;
}
