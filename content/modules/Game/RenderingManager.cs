using Engine.Core;
using Engine.Loop;

namespace Game;

/// <summary>The game's rendering settings; the frame rate it aims at.</summary>
public sealed class RenderingManager : MonoBehaviour
{
    public const int TargetFrameRate = 60;

    protected override void Awake() => Time.TargetFrameRate = TargetFrameRate;
}
