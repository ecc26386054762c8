/*
 * Shows a progress bar that fills over a given time and then runs a stored callback. ShowBar
 * replaces any running fill, and HideBar and OnHide both end in KillTweener, which drops the
 * callback unrun.
 */
using Sorvane.UI.Binding;
using Toolkit;
using Tweening;

namespace Sorvane.UI.Components;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>A bar that fills over a number of seconds and then calls back once.</summary>
public class TimerBarComponent : FairyComponent
{
    [GetGObject("frame_bar_timer")]
    private GProgressBar? progressBar;

    private Action? onTimeoutFunc;
    private Tweener<double>? tweener;

    public bool IsRunning => tweener is { IsActive: true };

    public void ShowBar(float sec, Action? onTimeoutFunc)
    {
        KillTweener();
        this.onTimeoutFunc = onTimeoutFunc;
        visible = true;
        if (progressBar is null)
        {
            return;
        }

        progressBar.value = 0;
        progressBar.max = sec;
        // With sec = 5 the bar runs from 0 to 5 over 5 seconds.
        var mine = progressBar.TweenValue(sec, sec);
        tweener = mine;
        mine.OnComplete(() =>
        {
            // A completion from a fill that was replaced or killed must not touch the newer state.
            if (!ReferenceEquals(tweener, mine))
            {
                return;
            }

            // Both fields are cleared before the call, so the callback can start a new ShowBar
            // without its state being wiped afterwards.
            tweener = null;
            var callback = this.onTimeoutFunc;
            this.onTimeoutFunc = null;
            callback?.Invoke();
        });
    }

    public void HideBar()
    {
        visible = false;
        KillTweener();
    }

    /// <summary>Stops a running fill without completing it; the stored callback is dropped in every case.</summary>
    internal void KillTweener()
    {
        if (tweener is { } running)
        {
            tweener = null;
            running.Kill();
        }

        onTimeoutFunc = null;
    }

    protected override void OnHide() => KillTweener();
}
