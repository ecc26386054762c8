using Engine.Tasks;
using Sorvane.UI.Panels;
using Toolkit;
using Tweening;

namespace Sorvane.UI.Animation;

/// <summary>
/// Plays a panel's transitions and tweens while keeping track of the ones still running, so that they can be ended
/// together. It owns neither: it holds references only. Main thread.
/// </summary>
public class FairyAnimController
{
    protected readonly List<Transition> runningTransition = [];

    // Tracked by the tween itself: tweens that were given no id share the library's default one, and one tween's
    // entry must never stand for, or kill, another's.
    protected readonly List<Tween> runningDoTweenDic = [];

    protected FairyPanel? panel;

    public FairyAnimController(FairyPanel? panel)
    {
        this.panel = panel;
    }

    public FairyPanel? Panel => panel;

    public IReadOnlyList<Transition> RunningTransitions => runningTransition;

    public IReadOnlyList<Tween> RunningTweens => runningDoTweenDic;

    public void SetPanel(FairyPanel? panel) => this.panel = panel;

    public void PlayTrans(Transition? trans)
    {
        if (trans is null)
        {
            return;
        }

        runningTransition.Add(trans);
        trans.Play(() => runningTransition.Remove(trans));
    }

    public void PlayTransLoop(Transition? trans)
    {
        if (trans is null)
        {
            return;
        }

        runningTransition.Add(trans);
        trans.Play(-1, 0, null);
    }

    public void StopTransLoop(Transition? trans)
    {
        if (trans is null)
        {
            return;
        }

        runningTransition.Remove(trans);
        trans.Stop();
    }

    public async GameTask PlayTransAsync(Transition? trans, float speedScaler = 1.0f)
    {
        if (trans is null)
        {
            return;
        }

        runningTransition.Add(trans);
        trans.timeScale = speedScaler;
        var wait = true;
        trans.Play(() => wait = false);
        while (wait)
        {
            await GameTask.Yield();
        }

        runningTransition.Remove(trans);
    }

    /// <summary>Completes once the tween has completed or was killed; a tween tracked already fails the task.</summary>
    public async GameTask PlayDoTween(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (runningDoTweenDic.Contains(tween))
        {
            throw new ArgumentException($"The tween (id {tween.Id}) is tracked already.", nameof(tween));
        }

        runningDoTweenDic.Add(tween);
        try
        {
            await tween.WaitForCompletion().AsGameTask();
        }
        finally
        {
            runningDoTweenDic.Remove(tween);
        }
    }

    /// <summary>Kills every tracked tween without completing it and forgets every tracked transition (they play on).</summary>
    public virtual void OverAnim()
    {
        foreach (var tween in runningDoTweenDic.ToArray())
        {
            tween.Kill();
        }

        runningDoTweenDic.Clear();
        runningTransition.Clear();
    }
}
