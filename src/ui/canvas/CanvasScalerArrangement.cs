using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Sorvane.UI.Canvas;

/// <summary>
/// Fits the canvas scaler on its object to the screen's shape when it loads: screens taller than 2:1 match the
/// width, shorter ones the height, and exactly 2:1 keeps the authored setting.
/// </summary>
public sealed class CanvasScalerArrangement : MonoBehaviour
{
    public CanvasScaler? canvasScale;

    public void ArrangeScalerMatch()
    {
        if (canvasScale is null)
        {
            Log.Warning($"'{GameObject.Name}' has no canvas scaler to arrange.");
            return;
        }

        var ratio = (float)Screen.Height / Screen.Width;
        if (ratio < 2f)
        {
            canvasScale.matchWidthOrHeight = 1f;
        }
        else if (ratio > 2f)
        {
            canvasScale.matchWidthOrHeight = 0f;
        }
    }

    protected override void Awake()
    {
        canvasScale = GetComponent<CanvasScaler>();
        ArrangeScalerMatch();
    }
}
