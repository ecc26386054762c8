/*
 * Turns a progress value into an eased one by a formula chosen per Ease. Evaluate settles progress
 * at or beyond either end first, then switches on the ease; the bounce cases share OutBounce,
 * mirrored or halved as needed. No state is kept, so a result depends only on the arguments. Back
 * and elastic curves leave the 0..1 range on the way, so callers must accept such values.
 */
namespace Tweening;

/// <summary>Maps linear progress (0..1) to eased progress. Ends are exact: 0 maps to 0 and 1 to 1.</summary>
public static class EaseFunctions
{
    /// <summary>
    /// Sets how far the back curves overshoot: InBack at 0.5 gives 0.25 * (1.35079 - 1.70158),
    /// about -0.088.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(Ease ease, float t)
    {
        // Some formulas miss their ends, such as InExpo, which would give 2^-10 at 0. Returning
        // here also means an unknown ease throws only for progress between the ends.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return (u * u * u) + 1f; }
            // The halves must meet at 0.5: 4 * 0.125 = 0.5 from the left and 1 + 4 * (-0.125) =
            // 0.5 from the right.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + (4f * MathF.Pow(t - 1f, 3));
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = t - 1f; return 1f - (u * u * u * u); }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - (8f * MathF.Pow(t - 1f, 4));
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { var u = t - 1f; return (u * u * u * u * u) + 1f; }
            case Ease.InOutQuint: return t < 0.5f ? 16f * MathF.Pow(t, 5) : 1f + (16f * MathF.Pow(t - 1f, 5));
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, (20f * t) - 10f) : 1f - (0.5f * MathF.Pow(2f, (-20f * t) + 10f));
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - (u * u)); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - (4f * t * t)))
                    : 0.5f * (MathF.Sqrt(1f - MathF.Pow((2f * t) - 2f, 2)) + 1f);
            case Ease.InElastic: return -MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1.075f) * (2f * MathF.PI) / 0.3f);
            // The shift 0.075 is a quarter of the period 0.3, so the sine starts at -1 and the
            // curve at -1 + 1 = 0. The power term then damps the swing around 1.
            case Ease.OutElastic: return (MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * (2f * MathF.PI) / 0.3f)) + 1f;
            case Ease.InOutElastic:
            {
                // Remaps progress to -1..1, so the sign picks the half; at u = 0 the sine is -1
                // and both halves give 0.5.
                var u = (t * 2f) - 1f;
                return u < 0f
                    ? -0.5f * MathF.Pow(2f, 10f * u) * MathF.Sin((u - 0.1125f) * (2f * MathF.PI) / 0.45f)
                    : (0.5f * MathF.Pow(2f, -10f * u) * MathF.Sin((u - 0.1125f) * (2f * MathF.PI) / 0.45f)) + 1f;
            }

            case Ease.InBack: return t * t * (((BackOvershoot + 1f) * t) - BackOvershoot);
            case Ease.OutBack: { var u = t - 1f; return (u * u * (((BackOvershoot + 1f) * u) + BackOvershoot)) + 1f; }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                var u = t * 2f;
                if (u < 1f)
                {
                    return 0.5f * (u * u * (((s + 1f) * u) - s));
                }

                // Shifts the second half to -1..0, where it ends at 1; at the join u = -1 gives
                // 0.5 * (-1 + 2) = 0.5.
                u -= 2f;
                return 0.5f * ((u * u * (((s + 1f) * u) + s)) + 2f);
            }

            // Runs the bounce backwards and upside down, so the small bounces come first.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) * 0.5f : (OutBounce((2f * t) - 1f) * 0.5f) + 0.5f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    /// <summary>
    /// Four parabolas, each reaching 1 where the next begins. As 7.5625 is 2.75 squared, the first
    /// gives exactly 1 at 1 / 2.75. Each later one is centred on its low point: the second dips to
    /// 0.75 at 1.5 / 2.75 and is back at 0.25 + 0.75 = 1 at 2 / 2.75. Changing one constant alone
    /// breaks these joins.
    /// </summary>
    private static float OutBounce(float t)
    {
        if (t < 1f / 2.75f)
        {
            return 7.5625f * t * t;
        }

        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return (7.5625f * t * t) + 0.75f;
        }

        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return (7.5625f * t * t) + 0.9375f;
        }

        t -= 2.625f / 2.75f;
        return (7.5625f * t * t) + 0.984375f;
    }
}
