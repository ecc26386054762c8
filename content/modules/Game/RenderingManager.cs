using Engine.Core;
using Engine.Loop;
using Game.Map;
using Sorvane.Boot.Shell;

namespace Game;

/// <summary>The game's rendering settings (the frame rate it aims at) and the way into the 3D map.</summary>
public sealed class RenderingManager : MonoBehaviour
{
    public const int TargetFrameRate = 60;

    protected override void Awake()
    {
        Time.TargetFrameRate = TargetFrameRate;
        if (GameShell.Instance is { } shell)
        {
            shell.RegistProxy("EnterMap", MapEntry.Enter);
            shell.RegistProxy("ExitMap", MapEntry.Exit);
        }
    }

    protected override void OnDestroy()
    {
        MapEntry.Exit();
        if (GameShell.SingletonInstantiated && GameShell.Instance is { } shell)
        {
            shell.UnRegistProxy("EnterMap");
            shell.UnRegistProxy("ExitMap");
        }
    }
}
