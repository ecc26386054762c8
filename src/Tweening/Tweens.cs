using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Loop;

namespace Tweening;

/// <summary>
/// Creates tweens and runs them once per frame at the update stage (after the scripts). A tween created during
/// that stage starts moving in the next frame.
/// </summary>
public static class Tweens
{
    // Guards a runaway: far more than any screen runs, low enough to stop a tween-per-frame leak early.
    public const int MaxTweens = 100_000;

    private static readonly List<Tween> s_tweens = new(256);
    private static readonly Action s_tick = Tick;
    private static bool s_installed;
    private static double s_lastRealTime = double.NaN;
    private static bool s_dirty;

    /// <summary>Speed of every tween (applied on top of each clock).</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Tweens alive (not killed), complete or not.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in s_tweens)
            {
                if (t.IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(getter, setter, endValue, duration, TweenValues.Float));

    public static Tweener<double> To(Func<double> getter, Action<double> setter, double endValue, float duration) =>
        Add(new Tweener<double>(getter, setter, endValue, duration, TweenValues.Double));

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Add(new Tweener<int>(getter, setter, endValue, duration, TweenValues.Int));

    public static Tweener<long> To(Func<long> getter, Action<long> setter, long endValue, float duration) =>
        Add(new Tweener<long>(getter, setter, endValue, duration, TweenValues.Long));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, endValue, duration, TweenValues.Vector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, endValue, duration, TweenValues.Vector3));

    /// <summary>Also the tween of colours, as (r, g, b, a) vectors.</summary>
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Add(new Tweener<Vector4>(getter, setter, endValue, duration, TweenValues.Vector4));

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Add(new Tweener<Quaternion>(getter, setter, endValue, duration, TweenValues.Quaternion));

    /// <summary>A tween of any type with its own interpolation.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, ITweenValue<T> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return Add(new Tweener<T>(getter, setter, endValue, duration, values));
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var tween = new Sequence();
        tween.AppendInterval(delay).OnComplete(callback).SetUpdate(ignoreTimeScale);
        return Add(tween);
    }

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        for (var i = 0; i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public static int KillById(int id, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (t.IsActive && t.Id == id)
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public static void KillAll(bool complete = false)
    {
        for (var i = 0; i < s_tweens.Count; i++)
        {
            s_tweens[i].Kill(complete);
        }
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in s_tweens)
        {
            if (t.IsActive && t.IsPlaying && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    internal static void Detach(Tween tween)
    {
        if (tween.IsInManager)
        {
            tween.IsInManager = false;
            s_dirty = true;
        }
    }

    private static T Add<T>(T tween)
        where T : Tween
    {
        if (!s_installed)
        {
            FrameLoop.AddHook(FrameStage.Update, s_tick);
            s_installed = true;
        }

        if (s_tweens.Count >= MaxTweens)
        {
            Compact();
            if (s_tweens.Count >= MaxTweens)
            {
                throw new InvalidOperationException(
                    $"More than {MaxTweens} tweens are alive; tweens that never end are being created without being killed.");
            }
        }

        tween.IsInManager = true;
        s_tweens.Add(tween);
        return tween;
    }

    private static void Tick()
    {
        var now = Time.RealtimeSinceStartup;
        var real = double.IsNaN(s_lastRealTime) ? Time.UnscaledDeltaTime : Math.Max(0, now - s_lastRealTime);
        s_lastRealTime = now;
        Update(Time.DeltaTime, Time.UnscaledDeltaTime, real);
    }

    /// <summary>Advances every tween by the given seconds of each clock (the frame hook's work).</summary>
    internal static void Update(double gameDelta, double unscaledDelta, double realDelta)
    {
        var game = gameDelta * TimeScale;
        var unscaled = unscaledDelta * TimeScale;
        var real = realDelta * TimeScale;

        var count = s_tweens.Count;
        var next = 0;
        while (next < count)
        {
            // The guard sits outside the loop over the tweens, so that loop keeps its values in registers; after a
            // failure it goes on with the tween after the one that failed.
            try
            {
                AdvanceRange(ref next, count, game, unscaled, real);
            }
            catch (Exception e)
            {
                // A setter that throws (its object is gone) ends its own tween, not the frame.
                Engine.Logging.Log.Exception(e);
                s_tweens[next].Kill();
                s_dirty = true;
                next++;
            }
        }

        if (s_dirty)
        {
            Compact();
        }
    }

    /// <summary>Advances the tweens from <paramref name="next"/> on; it names the tween being advanced when one throws.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AdvanceRange(ref int next, int count, double game, double unscaled, double real)
    {
        var tweens = s_tweens;
        for (var i = next; i < count; i++)
        {
            next = i;
            var tween = tweens[i];
            if (!tween.IsActive || !tween.IsInManager)
            {
                s_dirty = true;
                continue;
            }

            tween.Advance(tween.TimeMode switch
            {
                TimeMode.GameTime => game,
                TimeMode.UnscaledTime => unscaled,
                _ => real,
            });

            if (!tween.IsActive)
            {
                s_dirty = true;
            }
        }

        next = count;
    }

    private static void Compact()
    {
        s_tweens.RemoveAll(static t => !t.IsActive || !t.IsInManager);
        s_dirty = false;
    }

    internal static void Reset()
    {
        s_tweens.Clear();
        s_installed = false;
        s_dirty = false;
        s_lastRealTime = double.NaN;
        TimeScale = 1f;
    }
}
