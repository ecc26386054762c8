using Engine.Core;
using Engine.Loop;

namespace Game;

/// <summary>Keeps a running average of the frame time, which the game's settings screen shows.</summary>
public sealed class PerformanceManager : MonoBehaviour
{
    private const float Smoothing = 0.05f;

    public float AverageFrameSeconds { get; private set; }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        AverageFrameSeconds = AverageFrameSeconds == 0 ? dt : AverageFrameSeconds + ((dt - AverageFrameSeconds) * Smoothing);
    }
}
