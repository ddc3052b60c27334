/*
 * Turns a tween's linear progress into eased progress. Tween.Apply passes Evaluate the fraction of
 * the current loop and scales the change from start to end by the result, so a value below 0 or
 * above 1 overshoots. Nothing is stored between calls. The elastic and bounce curves each have one
 * helper for the Out form, which Evaluate mirrors for In and joins in halves for InOut.
 */
namespace Engine.Tweening;

public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Easing functions on 0..1 (Back and Elastic leave the range in between; every one maps 0 to 0 and 1 to 1).</summary>
public static class EaseFunctions
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 0.3f;

    public static float Evaluate(Ease ease, float t)
    {
        // Pins both ends exactly: the OutElastic formula alone would give about 1.0005 at t = 1.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            // Negative while t is below 1.70158 / 2.70158, about 0.63, so the value pulls back
            // first.
            case Ease.InBack: return t * t * ((BackOvershoot + 1) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1; return u * u * ((BackOvershoot + 1) * u + BackOvershoot) + 1; }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                float u = t * 2;
                if (u < 1) return 0.5f * (u * u * ((s + 1) * u - s));
                u -= 2;
                return 0.5f * (u * u * ((s + 1) * u + s) + 2);
            }
            case Ease.OutElastic: return OutElastic(t);
            case Ease.InElastic: return 1 - OutElastic(1 - t);
            // Each half runs the helper over its full range, and both give 0.5 where they meet.
            case Ease.InOutElastic: return t < 0.5f ? (1 - OutElastic(1 - 2 * t)) / 2 : (1 + OutElastic(2 * t - 1)) / 2;
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    private static float OutElastic(float t) =>
        MathF.Pow(2, -10 * t) * MathF.Sin((t - ElasticPeriod / 4) * (2 * MathF.PI) / ElasticPeriod) + 1;

    private static float OutBounce(float t)
    {
        // n is d squared, which makes neighbouring arcs meet at 1: at t = 1 / d the first gives 1,
        // and the second starts at 7.5625 * (0.5 / 2.75)^2 + 0.75 = 1.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
