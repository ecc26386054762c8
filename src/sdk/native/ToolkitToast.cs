using System.Numerics;
using Toolkit;

namespace Sorvane.Sdk.Native;

/// <summary>
/// The phone's toast on the desktop: a dark rounded tip with white text near the bottom of the toolkit's root,
/// gone after a few seconds; the SDK's loading dialog is the same tip, kept until hidden.
/// </summary>
internal static class ToolkitToast
{
    public const float ShowSeconds = 2.5f;
    private const float Padding = 24;
    private static GComponent? s_loading;

    /// <summary>The tips on screen now, for tests and the loading dialog's hide.</summary>
    internal static List<GComponent> Showing { get; } = [];

    public static GComponent Show(string message)
    {
        var tip = Make(message);
        GTween.DelayedCall(ShowSeconds, () => Remove(tip), tip, ignoreTimeScale: true);
        return tip;
    }

    public static void ShowLoading(string message)
    {
        if (s_loading is null || s_loading.isDisposed)
        {
            s_loading = Make(message);
        }
    }

    public static void HideLoading()
    {
        if (s_loading is not null)
        {
            Remove(s_loading);
            s_loading = null;
        }
    }

    public static bool LoadingShown => s_loading is { isDisposed: false };

    private static GComponent Make(string message)
    {
        var root = GRoot.inst;
        var text = new GTextField { autoSize = AutoSizeType.Both, text = message };
        text.textFormat = new TextFormat { size = 26, color = Vector4.One, align = AlignType.Center };
        var width = Math.Min(text.width + Padding * 2, Math.Max(200, root.width - 40));
        var height = text.height + Padding;
        var background = new GGraph();
        background.DrawRect(width, height, 0, Vector4.Zero, new Vector4(0.1f, 0.1f, 0.1f, 0.85f));
        var tip = new GComponent { touchable = false };
        tip.SetSize(width, height);
        tip.AddChild(background);
        tip.AddChild(text);
        text.SetXY((width - text.width) / 2, (height - text.height) / 2);
        tip.SetXY((root.width - width) / 2, root.height * 0.8f - height / 2);
        root.AddChild(tip);
        Showing.Add(tip);
        return tip;
    }

    private static void Remove(GComponent tip)
    {
        Showing.Remove(tip);
        if (!tip.isDisposed)
        {
            tip.RemoveFromParent();
            tip.Dispose();
        }
    }

    internal static void Reset()
    {
        Showing.Clear();
        s_loading = null;
    }
}
