using Engine.Loop;

namespace Engine.Animation;

/// <summary>
/// Moves every live clip player on once per frame, at the update stage after the scripts (so their changes of
/// the frame are seen, and late-update scripts can still adjust the pose).
/// </summary>
internal static class ClipPlayerRunner
{
    private static readonly List<ClipPlayer?> s_players = [];
    private static readonly Action s_tick = Tick;
    private static bool s_installed;
    private static bool s_dirty;

    public static int Count
    {
        get
        {
            var n = 0;
            foreach (var p in s_players)
            {
                n += p is null ? 0 : 1;
            }

            return n;
        }
    }

    public static void Add(ClipPlayer player)
    {
        if (player.RunnerSlot >= 0)
        {
            return;
        }

        if (!s_installed)
        {
            FrameLoop.AddHook(FrameStage.Update, s_tick);
            s_installed = true;
        }

        player.RunnerSlot = s_players.Count;
        s_players.Add(player);
    }

    public static void Remove(ClipPlayer player)
    {
        if (player.RunnerSlot < 0)
        {
            return;
        }

        // Cleared now and compacted after the pass, so a player switched off by another's end event is safe.
        s_players[player.RunnerSlot] = null;
        player.RunnerSlot = -1;
        s_dirty = true;
    }

    private static void Tick()
    {
        var game = Time.DeltaTime;
        var real = Time.UnscaledDeltaTime;
        var count = s_players.Count;
        for (var i = 0; i < count; i++)
        {
            var player = s_players[i];
            if (player is null)
            {
                continue;
            }

            try
            {
                player.Advance(player.UnscaledTime ? real : game);
            }
            catch (Exception e)
            {
                // One broken player (a target gone mid-frame) must not stop the others.
                Engine.Logging.Log.Exception(e);
            }
        }

        if (s_dirty)
        {
            Compact();
        }
    }

    private static void Compact()
    {
        var write = 0;
        for (var read = 0; read < s_players.Count; read++)
        {
            if (s_players[read] is { } p)
            {
                p.RunnerSlot = write;
                s_players[write++] = p;
            }
        }

        s_players.RemoveRange(write, s_players.Count - write);
        s_dirty = false;
    }

    internal static void Reset()
    {
        foreach (var p in s_players)
        {
            if (p is not null)
            {
                p.RunnerSlot = -1;
            }
        }

        s_players.Clear();
        s_installed = false;
        s_dirty = false;
    }
}
