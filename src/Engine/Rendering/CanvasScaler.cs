using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Scales a screen-space canvas, authored at <see cref="referenceResolution"/>, to the screen: its object's scale
/// follows the screen's width (<see cref="matchWidthOrHeight"/> 0), its height (1) or a blend of the two in between,
/// so the canvas's children keep their authored units.
/// </summary>
public sealed class CanvasScaler : MonoBehaviour
{
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height; values between blend them (on a logarithmic scale).</summary>
    public float matchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit, as last applied.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The scale for a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return 1f;
        }

        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(width / referenceResolution.X);
        var logHeight = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        scaleFactor = ScaleFor(Screen.Width, Screen.Height);
        var scale = new Vector3(scaleFactor, scaleFactor, 1f);
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }
    }
}
