/*
 * Maps a linear fraction of progress to an eased one, chosen by an Ease value. Evaluate pins both
 * ends, then computes the curve inline or through the private helpers: the power families share
 * In, Out and InOut, the elastic ones take their constants from Elastic, and the bounce ones are
 * all built from BounceOut. Nothing is stored between calls, so equal arguments give equal
 * results. Back and elastic curves can leave 0..1 between the ends, so callers must not assume a
 * bounded result.
 */
namespace Engine.Tweening;

/// <summary>Easing curves: each family in, out and in-out.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

public static class EaseFunctions
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42 before it rises. Evaluate shares one
    /// parameter between overshoot and amplitude, so it is also the elastic amplitude when a caller
    /// passes none.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// The eased fraction for <paramref name="t"/> in 0..1. <paramref name="overshootOrAmplitude"/> is the
    /// overshoot of the back eases and the amplitude of the elastic ones (below 1 counts as 1);
    /// <paramref name="period"/> is the elastic period (0 for the usual 0.3, 0.45 in-out).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        // Both ends are returned exactly, whatever the curve. Without this InExpo would start at
        // 2^-10, about 0.001, and OutExpo would stop at about 0.999.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float halfPi = MathF.PI * 0.5f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return In(t, 2);
            case Ease.OutQuad: return Out(t, 2);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return In(t, 3);
            case Ease.OutCubic: return Out(t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return In(t, 4);
            case Ease.OutQuart: return Out(t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return In(t, 5);
            case Ease.OutQuint: return Out(t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t));
                { float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(1f - u * u) + 1f); }
            case Ease.InBack:
            {
                float s = overshootOrAmplitude;
                // Negative while t is below s / (s + 1), which is about 0.63 for the default
                // overshoot; an overshoot of 0 leaves a plain cubic.
                return t * t * ((s + 1f) * t - s);
            }
            case Ease.OutBack:
            {
                float s = overshootOrAmplitude, u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.InOutBack:
            {
                float s = overshootOrAmplitude * 1.525f, u = 2f * t;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InElastic:
            {
                // A period that is not above 0, NaN included, falls back to the default.
                Elastic(overshootOrAmplitude, period > 0f ? period : 0.3f, out float a, out float p, out float s);
                float u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
            }
            case Ease.OutElastic:
            {
                Elastic(overshootOrAmplitude, period > 0f ? period : 0.3f, out float a, out float p, out float s);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                Elastic(overshootOrAmplitude, period > 0f ? period : 0.45f, out float a, out float p, out float s);
                float u = 2f * t - 1f;
                if (u < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
                return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p) * 0.5f + 1f;
            }
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce:
                // Each half runs a whole bounce at double speed and half height, the first one
                // reversed; both meet at 0.5.
                return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * BounceOut(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    static float In(float t, int power) => Pow(t, power);
    static float Out(float t, int power) => 1f - Pow(1f - t, power);

    /// <summary>
    /// The factor 2^(power - 1) makes the halves meet at 0.5. For power 3, t = 0.25 gives 4 *
    /// 0.015625 = 0.0625 and t = 0.75 gives 1 - 0.5 * 0.125 = 0.9375.
    /// </summary>
    static float InOut(float t, int power)
        => t < 0.5f ? Pow(2f, power - 1) * Pow(t, power) : 1f - 0.5f * Pow(2f - 2f * t, power);

    static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Finds the phase shift s for which a * sin(2π * s / p) is 1, so that OutElastic works out to
    /// -1 + 1 = 0 at t = 0. An amplitude below 1 has no such shift, as Asin would get an argument
    /// above 1, so it is raised to 1, where s is a quarter period.
    /// </summary>
    static void Elastic(float amplitude, float period, out float a, out float p, out float s)
    {
        p = period;
        if (amplitude < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else
        {
            a = amplitude;
            s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        }
    }

    /// <summary>
    /// Four parabolas with the same steepness, each shifted to its own lowest point: 0, 0.75,
    /// 0.9375 and 0.984375. Neighbours meet at height 1, for example 7.5625 * (1 / 2.75)^2 = 1 at
    /// the first landing.
    /// </summary>
    static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
