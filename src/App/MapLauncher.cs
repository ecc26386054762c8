using Engine.Loop;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;

namespace App;

/// <summary>For --map: asks the game to enter its map (the proxy "EnterMap") as soon as start-up has handed over.</summary>
internal static class MapLauncher
{
    private static readonly Action s_check = Check;

    public static void EnterWhenInGame() => FrameLoop.AddHook(FrameStage.Update, s_check);

    private static void Check()
    {
        if (!GlobalVariable.IsInGame || GameShell.Instance is not { } shell)
        {
            return;
        }

        FrameLoop.RemoveHook(FrameStage.Update, s_check);
        shell.CallProxy("EnterMap");
    }
}
