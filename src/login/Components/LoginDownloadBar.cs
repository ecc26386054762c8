/*
 * Shows a download's progress through widgets that OnInit resets to an empty state. Two
 * independent calls then feed it: RefreshPercent moves the bar and percent text on every call,
 * while RefreshTextInfo compares byte counts with a cached pair and skips repeats. A widget that
 * was not bound stays null, and the getters then answer 0 or an empty string.
 */
using Delivery.Operations;
using FairyGUIExtensions;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.Login.Components;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>The content download's bar: the login panel's weighted progress as a percent, and the megabytes so far.</summary>
public class LoginDownloadBar : FairyComponent
{
    [GetGObject("bar")]
    private GProgressBar? bar;

    [GetGObject("bar/login_percent")]
    private GRichTextField? rchtxtPercent;

    [GetGObject("text_mb")]
    private GRichTextField? rchtxtMB;

    [GetGObject("text_quantity")]
    private GRichTextField? rchtxtQuantity;

    [GetGObject("login_tips")]
    private GRichTextField? rchtxtTips;

    [GetGObject("img_box")]
    private GImage? imgBox;

    /// <summary>
    /// Starts at -1 so that a first status of 0 of 0 bytes still differs from the cache and is
    /// written.
    /// </summary>
    private long cachedDownloadedBytes = -1;
    private long cachedTotalBytes = -1;

    public double CurrentProgressValue => bar?.value ?? 0d;

    public string PercentText => rchtxtPercent?.text ?? string.Empty;

    public string SizeText => rchtxtMB?.text ?? string.Empty;

    public GRichTextField? TipsText => rchtxtTips;

    protected override void OnInit(FairyPanel panel)
    {
        if (bar is not null)
        {
            // The 0 to 1 range matches the fraction RefreshPercent receives, so it is assigned
            // unscaled.
            bar.min = 0;
            bar.value = 0;
            bar.max = 1;
        }

        if (rchtxtPercent is not null)
        {
            rchtxtPercent.text = PercentTexts.Of(0);
        }

        if (rchtxtMB is not null)
        {
            rchtxtMB.text = string.Empty;
        }

        if (imgBox is not null)
        {
            // Nothing in this class shows imgBox or rchtxtQuantity again.
            imgBox.visible = false;
        }

        if (rchtxtQuantity is not null)
        {
            rchtxtQuantity.visible = false;
        }
    }

    /// <summary>The bar at <paramref name="percent"/> (0 to 1); the text shows the whole percent below it.</summary>
    public void RefreshPercent(float percent)
    {
        if (bar is not null)
        {
            bar.value = percent;
        }

        // The cast drops the fraction: 0.999 gives 99, so 100 appears only at a full 1.
        PercentTexts.Write(rchtxtPercent, (int)(percent * 100f));
    }

    /// <summary>"downloaded/total MB", written only when a size changed.</summary>
    public void RefreshTextInfo(DownloadStatus status)
    {
        if (status.DownloadedBytes == cachedDownloadedBytes && status.TotalBytes == cachedTotalBytes)
        {
            return;
        }

        cachedDownloadedBytes = status.DownloadedBytes;
        cachedTotalBytes = status.TotalBytes;
        rchtxtMB?.SetDownloadedMBText(cachedDownloadedBytes, cachedTotalBytes);
    }
}
