using Engine.Loop;
using Engine.Tasks;

namespace Sorvane.Core.Scheduling;

public static class UniTaskUtils
{
    /// <summary>Runs <paramref name="callback"/> on the main thread: at once when already there, else at the next update stage.</summary>
    public static void RunMainThreadTask(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RunOnMainThread(callback).Forget();
    }

    /// <summary>True when <paramref name="predicate"/> turned true before the game-time limit ran out, false otherwise.</summary>
    public static async GameTask<bool> WaitUntilWithTimeout(Func<bool> predicate, int timeoutMilliseconds, CancellationToken cancellationToken = default)
    {
        try
        {
            var condition = GameTask.WaitUntil(predicate, FrameStage.Update, cancellationToken);
            var delay = GameTask.Delay(timeoutMilliseconds, DelayType.GameTime, FrameStage.Update, cancellationToken);
            return await GameTask.WhenAny(condition, delay) == 0;
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            EngineLog.Error("WaitUntilWithTimeout錯誤: " + e.Message);
            return false;
        }
    }

    private static async GameTask RunOnMainThread(Action callback)
    {
        await GameTask.SwitchToMainThread(FrameStage.Update);
        callback();
    }
}
