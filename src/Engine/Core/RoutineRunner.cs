using System.Collections;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Core;

/// <summary>
/// Steps the routines of every component. Waiting routines sit in one list per resume point (update, fixed step,
/// end of frame); a pass swaps the list with a scratch one, so a routine that yields again during the pass joins
/// the next pass and routines may start or stop others while it runs. Nothing resumes in the frame it yielded in.
/// </summary>
internal static class RoutineRunner
{
    private static List<Routine> s_update = [];
    private static List<Routine> s_updateScratch = [];
    private static List<Routine> s_endOfFrame = [];
    private static List<Routine> s_endOfFrameScratch = [];
    private static List<Routine> s_fixed = [];
    private static List<Routine> s_fixedScratch = [];
    private static long s_fixedStep;

    public static int WaitingCount => s_update.Count + s_endOfFrame.Count + s_fixed.Count;

    public static Routine Start(MonoBehaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        owner.TrackRoutine(routine);
        Advance(routine);
        return routine;
    }

    public static void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        routine.IsDone = true;
        routine.IsStopped = true;
        // A nested iterator is part of the routine that yielded it, so it stops with it.
        if (routine.Wait == RoutineWait.Routine && routine.WaitTarget is Routine { IsNested: true } nested)
        {
            Stop(nested);
            nested.Owner.ForgetRoutine(nested);
        }
    }

    public static void RunUpdate()
    {
        if (s_update.Count == 0)
        {
            return;
        }

        (s_update, s_updateScratch) = (s_updateScratch, s_update);
        var frame = Time.FrameCount;
        var batch = s_updateScratch;
        for (var i = 0; i < batch.Count; i++)
        {
            var routine = batch[i];
            if (routine.IsDone)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = routine.YieldFrame < frame && IsReady(routine);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish(routine);
                continue;
            }

            if (ready)
            {
                Advance(routine);
            }
            else
            {
                s_update.Add(routine);
            }
        }

        batch.Clear();
    }

    public static void RunFixedStep()
    {
        s_fixedStep++;
        if (s_fixed.Count == 0)
        {
            return;
        }

        (s_fixed, s_fixedScratch) = (s_fixedScratch, s_fixed);
        var batch = s_fixedScratch;
        for (var i = 0; i < batch.Count; i++)
        {
            var routine = batch[i];
            if (routine.IsDone)
            {
                continue;
            }

            if (routine.YieldFixedStep < s_fixedStep)
            {
                Advance(routine);
            }
            else
            {
                s_fixed.Add(routine);
            }
        }

        batch.Clear();
    }

    public static void RunEndOfFrame()
    {
        if (s_endOfFrame.Count == 0)
        {
            return;
        }

        (s_endOfFrame, s_endOfFrameScratch) = (s_endOfFrameScratch, s_endOfFrame);
        var batch = s_endOfFrameScratch;
        for (var i = 0; i < batch.Count; i++)
        {
            if (!batch[i].IsDone)
            {
                Advance(batch[i]);
            }
        }

        batch.Clear();
    }

    public static void Reset()
    {
        foreach (var list in (List<Routine>[])[s_update, s_updateScratch, s_endOfFrame, s_endOfFrameScratch, s_fixed, s_fixedScratch])
        {
            foreach (var routine in list)
            {
                routine.IsDone = true;
            }

            list.Clear();
        }

        s_fixedStep = 0;
    }

    private static bool IsReady(Routine routine) => routine.Wait switch
    {
        RoutineWait.NextFrame => true,
        RoutineWait.GameSeconds => Time.GameTime >= routine.Due,
        RoutineWait.RealSeconds => Time.RealtimeSinceStartup >= routine.Due,
        RoutineWait.Custom => !((CustomYieldInstruction)routine.WaitTarget!).KeepWaiting,
        RoutineWait.Routine => ((Routine)routine.WaitTarget!).IsDone,
        _ => true,
    };

    private static void Advance(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            // A failing routine ends; it does not take the others with it.
            Log.Exception(e);
            Finish(routine);
            return;
        }

        // The body may have stopped its own routine (StopAllRoutines from inside it).
        if (!more || routine.IsDone)
        {
            Finish(routine);
            return;
        }

        Schedule(routine, routine.Body.Current);
    }

    private static void Schedule(Routine routine, object? yielded)
    {
        routine.YieldFrame = Time.FrameCount;
        routine.WaitTarget = null;
        switch (yielded)
        {
            case WaitForSeconds w:
                routine.Wait = RoutineWait.GameSeconds;
                routine.Due = Time.GameTime + w.Seconds;
                s_update.Add(routine);
                break;
            case WaitForSecondsRealtime w:
                routine.Wait = RoutineWait.RealSeconds;
                routine.Due = Time.RealtimeSinceStartup + w.Seconds;
                s_update.Add(routine);
                break;
            case WaitForEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                s_endOfFrame.Add(routine);
                break;
            case WaitForFixedUpdate:
                routine.Wait = RoutineWait.FixedUpdate;
                routine.YieldFixedStep = s_fixedStep;
                s_fixed.Add(routine);
                break;
            case CustomYieldInstruction custom:
                routine.Wait = RoutineWait.Custom;
                routine.WaitTarget = custom;
                s_update.Add(routine);
                break;
            case Routine other:
                routine.Wait = RoutineWait.Routine;
                routine.WaitTarget = other;
                s_update.Add(routine);
                break;
            case IEnumerator nested:
                // The child steps first and is listed before its parent, so when it ends in an update pass the
                // parent goes on in that same pass.
                var child = new Routine(routine.Owner, nested) { IsNested = true };
                routine.Owner.TrackRoutine(child);
                routine.Wait = RoutineWait.Routine;
                routine.WaitTarget = child;
                Advance(child);
                s_update.Add(routine);
                break;
            default:
                // Anything else (null included) waits one frame.
                routine.Wait = RoutineWait.NextFrame;
                s_update.Add(routine);
                break;
        }
    }

    private static void Finish(Routine routine)
    {
        routine.IsDone = true;
        routine.Owner.ForgetRoutine(routine);
    }
}
