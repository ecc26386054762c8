using System.Numerics;
using Toolkit;
using Tweening;

namespace FairyGUIExtensions;

/// <summary>Fades a graph shape in or out; one fade per graph at a time, a new one finishing the old one first.</summary>
public static class GGraphExtension
{
    public const float FadeInOutDuration = 0.3f;

    private static readonly Dictionary<GGraph, Tween> graphDoTweensDic = [];

    public static void GraphVisibleFadeInOut(this GGraph? graph, bool enable, Action? complete = null)
    {
        if (graph is null)
        {
            return;
        }

        if (enable)
        {
            FadeIn(graph, complete);
        }
        else
        {
            FadeOut(graph, complete);
        }
    }

    /// <summary>Whether a fade of the graph runs now.</summary>
    public static bool IsFading(GGraph graph) => graphDoTweensDic.ContainsKey(graph);

    private static void FadeIn(GGraph graph, Action? complete)
    {
        FinishRunningFade(graph);
        var c = graph.color;
        graph.color = new Vector4(c.X, c.Y, c.Z, 0);
        graph.visible = true;
        var tween = Fade(graph, 1f);
        tween.OnComplete(() =>
        {
            graphDoTweensDic.Remove(graph);
            complete?.Invoke();
        });
        graphDoTweensDic[graph] = tween;
    }

    private static void FadeOut(GGraph graph, Action? complete)
    {
        FinishRunningFade(graph);
        var c = graph.color;
        graph.color = new Vector4(c.X, c.Y, c.Z, 1);
        var tween = Fade(graph, 0f);
        tween.OnComplete(() =>
        {
            graphDoTweensDic.Remove(graph);
            complete?.Invoke();
            graph.visible = false;
        });
        graphDoTweensDic[graph] = tween;
    }

    private static void FinishRunningFade(GGraph graph)
    {
        if (graphDoTweensDic.TryGetValue(graph, out var running))
        {
            // Its completion runs now: it removes its entry, calls its callback, and a fade-out hides the graph.
            running.Kill(complete: true);
            graphDoTweensDic.Remove(graph);
        }
    }

    private static Tweener<float> Fade(GGraph graph, float to)
    {
        var tween = Tweens.To(() => graph.color.W, a => graph.color = graph.color with { W = a }, to, FadeInOutDuration);
        tween.SetEase(Ease.Linear).SetTarget(graph);
        return tween;
    }

    internal static void ResetProcessState() => graphDoTweensDic.Clear();
}
