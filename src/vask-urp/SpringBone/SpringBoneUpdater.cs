using Engine.Logging;
using Engine.Loop;

namespace Sorvane.VaskUrp.SpringBone;

/// <summary>
/// Runs the live spring bones after every per-frame update of the frame: one hook at the end of the late-update
/// stage, after all scripts' late updates, installed when the first component goes live in a run.
/// </summary>
internal static class SpringBoneUpdater
{
    private static readonly List<SpringBoneBase> s_live = [];
    private static readonly Action s_hook = Run;
    private static bool s_installed;

    public static int LiveCount => s_live.Count;

    public static void Add(SpringBoneBase bone)
    {
        if (!s_installed)
        {
            FrameLoop.AddHook(FrameStage.LateUpdate, s_hook);
            s_installed = true;
        }

        s_live.Add(bone);
    }

    public static void Remove(SpringBoneBase bone) => s_live.Remove(bone);

    /// <summary>The run ended (its hooks were cleared with it).</summary>
    public static void Reset()
    {
        s_live.Clear();
        s_installed = false;
    }

    private static void Run()
    {
        // A component may switch itself off from inside; walking back keeps the rest in reach.
        for (var i = s_live.Count - 1; i >= 0; i--)
        {
            if (i >= s_live.Count)
            {
                continue;
            }

            try
            {
                s_live[i].SimulateAfterUpdates();
            }
            catch (Exception e)
            {
                // One broken chain must not stop every other character's.
                Log.Exception(e);
            }
        }
    }
}
