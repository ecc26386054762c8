using System.Collections;
using Engine.Core;
using Sorvane.Core.Singletons;

namespace Sorvane.Core.Scheduling;

/// <summary>
/// Delayed, conditional, repeating and count-down calls for code that is not a component. Every call is a routine on
/// this singleton, so destroying it stops them all. Waits count game time. Main thread only.
/// </summary>
public sealed class Coroutiner : MonoSingleton<Coroutiner>
{
    public Routine DelayCall(float delaySeconds, Action? callback) => StartRoutine(DelayRoutine(delaySeconds, callback));

    public Routine DelayCall(float delaySeconds, Action? callback, float delaySeconds2, Action? callback2) =>
        StartRoutine(DelayRoutine(delaySeconds, callback, delaySeconds2, callback2));

    public Routine DelayCall(Func<bool> predict, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(predict);
        return StartRoutine(ConditionRoutine(predict, callback));
    }

    /// <summary>Calls with 0 at once, then 1, 2, 3 ... after every further interval, until stopped.</summary>
    public Routine StartInterval(float intervalSeconds, Action<int>? callback) => StartRoutine(IntervalRoutine(intervalSeconds, callback));

    /// <summary>
    /// Calls with the remaining seconds at once and then about once a second, finally with 0. Paced by game time,
    /// counted down by real time.
    /// </summary>
    public Routine OneSecCountDown(float durationS, Action<float>? callBack) => StartRoutine(CountDownRoutine(durationS, callBack));

    private static IEnumerator DelayRoutine(float delaySeconds, Action? callback)
    {
        yield return WaitForFactory.WaitForSeconds(delaySeconds);
        callback?.Invoke();
    }

    private static IEnumerator DelayRoutine(float delaySeconds, Action? callback, float delaySeconds2, Action? callback2)
    {
        yield return WaitForFactory.WaitForSeconds(delaySeconds);
        callback?.Invoke();
        yield return WaitForFactory.WaitForSeconds(delaySeconds2);
        callback2?.Invoke();
    }

    private static IEnumerator ConditionRoutine(Func<bool> predict, Action? callback)
    {
        yield return new WaitUntil(predict);
        callback?.Invoke();
    }

    private static IEnumerator IntervalRoutine(float intervalSeconds, Action<int>? callback)
    {
        var count = 0;
        while (true)
        {
            callback?.Invoke(count);
            count++;
            yield return WaitForFactory.WaitForSeconds(intervalSeconds);
        }
    }

    private static IEnumerator CountDownRoutine(float durationS, Action<float>? callBack)
    {
        var remembered = EngineTime.RealtimeSinceStartup;
        var remaining = durationS;
        while (remaining > 0f)
        {
            callBack?.Invoke(remaining);
            yield return WaitForFactory.WaitForSeconds(1f);
            var now = EngineTime.RealtimeSinceStartup;
            remaining -= (float)(now - remembered);
            remembered = now;
        }

        callBack?.Invoke(0f);
    }
}
