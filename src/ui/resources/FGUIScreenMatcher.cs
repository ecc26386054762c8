using Engine.Core;
using Toolkit;

namespace Sorvane.UI.Resources;

/// <summary>Sets the toolkit's content scaling for a design resolution when it wakes.</summary>
public sealed class FGUIScreenMatcher : MonoBehaviour
{
    public int resolutionWidth = 720;

    public int resolutionHeight = 1280;

    public ScreenMatchMode mode = ScreenMatchMode.MatchHeight;

    protected override void Awake()
    {
        mode = ScreenMatchMode.MatchHeight;
        if (Engine.Loop.Time.IsPlaying)
        {
            GRoot.inst.SetContentScaleFactor(resolutionWidth, resolutionHeight, mode);
        }
    }
}
