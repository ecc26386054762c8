using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.Core.Scheduling;
using Sorvane.UI.Binding;
using Sorvane.UI.Panels;
using Toolkit;
using Tweening;

namespace Sorvane.Login.Panels;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>
/// The busy indicator: a blocking layer and a looping animation, shown only when a request still runs after a delay
/// (the layer then fades in), so that short requests do not flash. Driven by the loading events alone.
/// </summary>
public sealed class Loading : StaticFairyPanel
{
    public const string LoopTransitionName = "loop";
    public const float FadeSeconds = 0.5f;

    [GetGObject("black")]
    private GObject? blockObj;

    [Engine.Core.SerializeField]
    private float delay = 1f;

    private float orgBlockObjAlpha = 0.5f;
    private Engine.Core.Routine? alphaRevertTimerCoroutine;
    private Tweener<float>? alphaRevertTween;
    private Tween? autoHideTweener;
    private Transition? loopTransition;

    public GObject? BlockObject => blockObj;

    public float DesignedBlockAlpha => orgBlockObjAlpha;

    public bool IsPending => alphaRevertTimerCoroutine is not null;

    /// <summary>Serialized with the panel; the behaviour does not read it (each request gives its own delay).</summary>
    public float Delay => delay;

    protected override void OnInit()
    {
        FirstScreenLayout.Fit(GComponent);
        if (blockObj is not null)
        {
            orgBlockObjAlpha = blockObj.alpha;
        }

        if (GComponent is { } root)
        {
            root.visible = false;
            loopTransition = root.GetTransition(LoopTransitionName);
        }
    }

    public void RevertAlpha(bool withTween)
    {
        if (withTween)
        {
            loopTransition?.Play(-1, 0f, null);
        }
        else
        {
            loopTransition?.Stop();
        }

        if (alphaRevertTimerCoroutine is { } pending)
        {
            alphaRevertTimerCoroutine = null;
            if (Coroutiner.SingletonInstantiated && !Coroutiner.IsDestroy)
            {
                Coroutiner.Instance?.StopRoutine(pending);
            }
        }

        if (blockObj is not { } layer)
        {
            return;
        }

        alphaRevertTween?.Kill();
        if (!withTween)
        {
            alphaRevertTween = null;
            layer.alpha = orgBlockObjAlpha;
            return;
        }

        alphaRevertTween = Tweens.To(() => layer.alpha, a => layer.alpha = a, orgBlockObjAlpha, FadeSeconds);
    }

    private void OnShowLoading(ShowLoading e)
    {
        if (GlobalVariable.ShowRetryConfirm || IsVisible || alphaRevertTimerCoroutine is not null)
        {
            return;
        }

        GlobalVariable.ShowLoading = true;
        RevertAlpha(false);
        if (e.alphaTimer <= 0f)
        {
            return;
        }

        alphaRevertTimerCoroutine = Coroutiner.Instance?.DelayCall(e.alphaTimer, () =>
        {
            alphaRevertTimerCoroutine = null;
            Show().Forget();
            RevertAlpha(true);
        });
        if (blockObj is not null)
        {
            blockObj.alpha = 0f;
        }
    }

    private void OnHideLoading(HideLoading e)
    {
        Hide();
        RevertAlpha(false);
        KillAutoHide();

        // A request that ended while its show was still pending never showed the panel, so its hide callback
        // (which clears the flag) does not run.
        GlobalVariable.ShowLoading = false;
    }

    private void OnShowLoadingUntil(ShowLoadingUntil e)
    {
        if (GComponent is { visible: false })
        {
            Show().Forget();
        }

        RevertAlpha(true);
        KillAutoHide();
        autoHideTweener = GTween.DelayedCall(e.seconds, Hide, this);
    }

    protected override void OnHide()
    {
        base.OnHide();
        loopTransition?.Stop();
        GlobalVariable.ShowLoading = false;
    }

    protected override void OnRelease()
    {
        Sorvane.Core.Events.EventHelper.Off(this);
        RevertAlpha(false);
        KillAutoHide();
        GlobalVariable.ShowLoading = false;
    }

    private void KillAutoHide()
    {
        autoHideTweener?.Kill();
        autoHideTweener = null;
    }
}
