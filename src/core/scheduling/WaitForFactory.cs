/*
 * Hands out shared wait objects to routines. A duration is truncated to a whole number of steps,
 * which serves as the dictionary key, and the object is built from that key on the first request.
 * Scaled and real-time waits have separate caches, while the two waits without a duration are
 * single lazily made objects.
 */
using System.Globalization;
using Engine.Core;

namespace Sorvane.Core.Scheduling;

/// <summary>
/// Shared wait objects, one per duration in steps of 2 ms, so routines that wait repeatedly allocate nothing. The
/// caches only grow. Main thread only.
/// </summary>
public static class WaitForFactory
{
    private static WaitForEndOfFrame? forEndofframe;
    private static WaitForFixedUpdate? forFixedupdate;
    private static readonly Dictionary<uint, WaitForSeconds> forSecondsDictionary = [];
    private static readonly Dictionary<uint, WaitForSecondsRealtime> forSecondsRealtimeDictionary = [];

    public static WaitForEndOfFrame WaitForEndOfFrame => forEndofframe ??= new WaitForEndOfFrame();

    public static WaitForFixedUpdate WaitForFixedUpdate => forFixedupdate ??= new WaitForFixedUpdate();

    public static WaitForSeconds WaitForSeconds(float s)
    {
        var key = FloatToUintKey(s);
        if (!forSecondsDictionary.TryGetValue(key, out var wait))
        {
            // Built from the key rather than from s, so the result does not depend on which caller
            // came first: 0.0045 and 0.005 both give key 2 and share a wait of 0.004 seconds.
            wait = new WaitForSeconds(UintKeyToFoat(key));
            forSecondsDictionary[key] = wait;
        }

        return wait;
    }

    public static WaitForSecondsRealtime WaitForSecondsRealtime(float s)
    {
        var key = FloatToUintKey(s);
        if (!forSecondsRealtimeDictionary.TryGetValue(key, out var wait))
        {
            wait = new WaitForSecondsRealtime(UintKeyToFoat(key));
            forSecondsRealtimeDictionary[key] = wait;
        }

        return wait;
    }

    public static void ShowUseSize()
    {
        EngineLog.Info("Show WaitForFactory use size");
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "forSecondsDictionary: {0}", forSecondsDictionary.Count));
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "forSecondsRealtimeDictionary: {0}", forSecondsRealtimeDictionary.Count));
    }

    /// <summary>The 2 ms step of a duration, truncated; a negative or non-number duration counts as 0.</summary>
    private static uint FloatToUintKey(float s)
    {
        var steps = s * 500f;
        // Negated so that NaN, for which every ordering comparison is false, also ends up here.
        if (!(steps > 0f))
        {
            return 0;
        }

        // Capped because a cast of a float beyond the uint range has no dependable result.
        return steps >= uint.MaxValue ? uint.MaxValue : (uint)steps;
    }

    private static float UintKeyToFoat(uint k) => k * 0.002f;

    internal static void ClearCaches()
    {
        forSecondsDictionary.Clear();
        forSecondsRealtimeDictionary.Clear();
    }
}
