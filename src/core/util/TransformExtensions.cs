using Engine.Core;
using Engine.Loop;
using Engine.Tasks;

namespace Sorvane.Core.Util;

public static class TransformExtensions
{
    /// <summary>Kept for the game's modules; ordering is done by the UI toolkit, so this does nothing.</summary>
    public static void SetUIZorder(this Transform transform, float order)
    {
    }

    /// <summary>
    /// Shakes a node around its world position for <paramref name="during"/> seconds of game time (at least one
    /// frame), then puts it back.
    /// </summary>
    public static async GameTask Shaking(this Transform trans, float during, float force = 1.0f)
    {
        if (!EngineObject.IsAlive(trans))
        {
            return;
        }

        var p0 = trans.Position;
        var elapsed = 0f;
        while (elapsed <= during)
        {
            SetPosition(trans, p0 + (RandomSource.InsideUnitSphere * force));
            await GameTask.Yield(FrameStage.Update);
            elapsed += EngineTime.DeltaTime;
        }

        SetPosition(trans, p0);
    }

    private static void SetPosition(Transform trans, System.Numerics.Vector3 position)
    {
        if (!EngineObject.IsAlive(trans))
        {
            throw new InvalidOperationException($"The node '{trans.Name}' was destroyed while it was shaking.");
        }

        trans.Position = position;
    }
}
