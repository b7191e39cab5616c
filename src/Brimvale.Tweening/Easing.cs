/*
 * Turns a tween's linear progress into eased progress, with no state kept between calls. Evaluate
 * is the way in: it rejects codes without a curve, answers both ends itself and leaves the rest to
 * Curve, which picks the formula. Tween.Show calls it on each step and passes 1 - progress when a
 * yoyo loop runs backwards, so a curve is then retraced rather than mirrored.
 */
namespace Brimvale.Tweening;

/// <summary>The ease curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1; some curves overshoot between).</summary>
public static class Easing
{
    private const float BACK_OVERSHOOT = 1.70158f;
    /// <summary>
    /// The in-out curve halves its result, so the larger factor keeps its overshoot near the 10%
    /// that 1.70158 gives the one-sided curves.
    /// </summary>
    private const float BACK_OVERSHOOT_IN_OUT = BACK_OVERSHOOT * 1.525f;
    /// <summary>
    /// The elastic sines run on 10 * t, so a period of 3 there is 0.3 of the progress.
    /// </summary>
    private const float ELASTIC_FREQUENCY = 2f * MathF.PI / 3f;
    private const float ELASTIC_FREQUENCY_IN_OUT = 2f * MathF.PI / 4.5f;
    private const float FLASH_STROKES = 3f;

    public static float Evaluate(Ease ease, float t)
    {
        // Checked before the ends, so a bad code throws even at t = 0; negative codes fail here
        // too.
        if (ease is <= Ease.Unset or > Ease.InOutFlash)
        {
            throw new ArgumentOutOfRangeException(nameof(ease), ease, $"Ease {ease} has no curve.");
        }
        // Exact ends for every curve, so a finished tween lands exactly on its end value.
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }
        return Curve(ease, t);
    }

    /// <summary>
    /// Needs t strictly between 0 and 1: InExpo, for one, would give about 0.001 at 0. A new ease
    /// needs an arm here and a place inside the range Evaluate accepts.
    /// </summary>
    private static float Curve(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
        Ease.InOutSine => (1f - MathF.Cos(t * MathF.PI)) / 2f,
        Ease.InQuad => InPower(t, 2),
        Ease.OutQuad => OutPower(t, 2),
        Ease.InOutQuad => InOutPower(t, 2),
        Ease.InCubic => InPower(t, 3),
        Ease.OutCubic => OutPower(t, 3),
        Ease.InOutCubic => InOutPower(t, 3),
        Ease.InQuart => InPower(t, 4),
        Ease.OutQuart => OutPower(t, 4),
        Ease.InOutQuart => InOutPower(t, 4),
        Ease.InQuint => InPower(t, 5),
        Ease.OutQuint => OutPower(t, 5),
        Ease.InOutQuint => InOutPower(t, 5),
        Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
        Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
        Ease.InOutExpo => InOutExpo(t),
        Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
        Ease.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
        Ease.InOutCirc => t < 0.5f
            ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
            : (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f) / 2f,
        Ease.InElastic => InElastic(t),
        Ease.OutElastic => OutElastic(t),
        Ease.InOutElastic => InOutElastic(t),
        Ease.InBack => t * t * ((BACK_OVERSHOOT + 1f) * t - BACK_OVERSHOOT),
        Ease.OutBack => OutBack(t),
        Ease.InOutBack => InOutBack(t),
        Ease.InBounce => 1f - OutBounce(1f - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
        Ease.Flash => Flash(t),
        Ease.InFlash => Flash(InPower(t, 2)),
        Ease.OutFlash => Flash(OutPower(t, 2)),
        Ease.InOutFlash => Flash(InOutPower(t, 2)),
        _ => throw new System.Diagnostics.UnreachableException(),
    };

    private static float InPower(float t, int power) => Pow(t, power);

    private static float OutPower(float t, int power) => 1f - Pow(1f - t, power);

    /// <summary>
    /// The factor makes both halves meet at 0.5: with power 2, t = 0.25 gives 2 * 0.0625 = 0.125
    /// and t = 0.75 gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOutPower(float t, int power) =>
        t < 0.5f ? Pow(2f, power - 1) * Pow(t, power) : 1f - Pow(2f - 2f * t, power) / 2f;

    /// <summary>
    /// Power must be 1 or more; 0 would return x, not 1.
    /// </summary>
    private static float Pow(float x, int power)
    {
        float result = x;
        for (int i = 1; i < power; i++)
        {
            result *= x;
        }
        return result;
    }

    private static float InOutExpo(float t)
    {
        return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, 10f - 20f * t)) / 2f;
    }

    // Elastic curves with amplitude 1 and period 0.3 (0.45 for in-out), the classic settings.
    private static float InElastic(float t)
    {
        // The shift of 10.75 puts the sine at -1 when t = 1, so the curve arrives at 1.
        return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ELASTIC_FREQUENCY);
    }

    private static float OutElastic(float t)
    {
        return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ELASTIC_FREQUENCY) + 1f;
    }

    private static float InOutElastic(float t)
    {
        // At t = 0.5 the wave is -1, which brings both branches to 0.5.
        float wave = MathF.Sin((20f * t - 11.125f) * ELASTIC_FREQUENCY_IN_OUT);
        return t < 0.5f
            ? -MathF.Pow(2f, 20f * t - 10f) * wave / 2f
            : MathF.Pow(2f, 10f - 20f * t) * wave / 2f + 1f;
    }

    private static float OutBack(float t)
    {
        // u runs from -1 to 0, which makes this InBack turned about its centre.
        float u = t - 1f;
        return 1f + u * u * ((BACK_OVERSHOOT + 1f) * u + BACK_OVERSHOOT);
    }

    private static float InOutBack(float t)
    {
        if (t < 0.5f)
        {
            float u = 2f * t;
            return u * u * ((BACK_OVERSHOOT_IN_OUT + 1f) * u - BACK_OVERSHOOT_IN_OUT) / 2f;
        }
        float v = 2f * t - 2f;
        return (v * v * ((BACK_OVERSHOOT_IN_OUT + 1f) * v + BACK_OVERSHOOT_IN_OUT) + 2f) / 2f;
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches 1 at t = 1 / d. Each later arc is centred on
        // its shift and dips to its added constant: t = 0.5 becomes about -0.045 and gives 0.0156
        // + 0.75 = 0.7656.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // Three straight strokes: up over the first third, down over the second, up again over the last.
    private static float Flash(float t)
    {
        float strokes = t * FLASH_STROKES;
        int stroke = (int)MathF.Floor(strokes);
        float within = strokes - stroke;
        // Odd strokes run down: t = 0.4 is 1.2 strokes, giving 1 - 0.2 = 0.8. An eased input that
        // rounds to 1 lands on stroke 3 and still gives 1.
        return stroke % 2 == 0 ? within : 1f - within;
    }
}
