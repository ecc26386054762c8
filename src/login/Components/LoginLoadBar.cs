using Engine.Loop;
using Sorvane.Core.Events;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.Login.Components;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>
/// The initial load's bar. It shows steady movement rather than the load's real progress: from the first frame with
/// any game data loaded it runs from 0 to 99 % over <see cref="FakeCostSeconds"/> seconds of frames, and jumps to
/// 100 % when the game reports that login is done.
/// </summary>
public class LoginLoadBar : FairyComponent
{
    public const float FakeCostSeconds = 7f;
    private const float MaxBeforeDone = 0.99f;

    [GetGObject("bar")]
    private GProgressBar? bar;

    [GetGObject("bar/login_percent")]
    private GRichTextField? rchtxtPercent;

    [GetGObject("login_tips")]
    private GRichTextField? rchtxtTips;

    private float fakeTimer;
    private float fakeCostSec = FakeCostSeconds;

    /// <summary>The tip line, which the login panel fills.</summary>
    public GRichTextField? TipsText => rchtxtTips;

    public GRichTextField? PercentField => rchtxtPercent;

    public double Value => bar?.value ?? 0d;

    public string PercentText => rchtxtPercent?.text ?? string.Empty;

    protected override void OnInit(FairyPanel panel)
    {
        SetValue(0f, 0);
        if (rchtxtTips is not null)
        {
            rchtxtTips.text = string.Empty;
            rchtxtTips.visible = false;
        }

        if (bar is not null)
        {
            bar.min = 0;
            bar.max = 1;
        }

        OnLoginDone.On(OnLoginDoneEvent);
    }

    /// <summary>Called every frame with the game data's loaded share; the clock starts at the first share above 0.</summary>
    public void RefreshProgress(float progress)
    {
        if (progress == 0f || fakeTimer > fakeCostSec)
        {
            return;
        }

        fakeTimer += Time.DeltaTime;
        var v = Math.Clamp(fakeTimer / fakeCostSec, 0f, MaxBeforeDone);
        SetValue(v, (int)MathF.Round(v * 100f));
    }

    public override void Dispose()
    {
        base.Dispose();
        OnLoginDone.Off(OnLoginDoneEvent);
    }

    private void OnLoginDoneEvent(OnLoginDone e)
    {
        // Past the cost, so no later frame moves the bar back.
        fakeTimer = fakeCostSec + 1f;
        SetValue(1f, 100);
    }

    private void SetValue(float value, int percent)
    {
        if (bar is not null)
        {
            bar.value = value;
        }

        PercentTexts.Write(rchtxtPercent, percent);
    }
}
