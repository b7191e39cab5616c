using System.Numerics;

namespace Brimvale.Tweening;

/// <summary>
/// Tweens that are more than a straight line between two values: paths, shakes and text reveals. Each is
/// a tween of progress from 0 to 1 whose setter shows the value at that progress.
/// </summary>
public static class TweenKinds
{
    /// <summary>Moves along a path; with <paramref name="orient"/>, also turns to look along it.</summary>
    public static ValueTween<float> Path(this TweenManager manager, Action<Vector3> setter, CatmullRomPath path, float duration,
        Action<Quaternion>? orient = null, float lookAhead = 0f)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(path);
        return Progress(manager, duration, progress =>
        {
            setter(path.Evaluate(progress));
            orient?.Invoke(path.LookRotation(progress, lookAhead));
        });
    }

    /// <summary>Offsets a value along a shake or punch curve, from where it was when the tween began; it ends back there.</summary>
    public static ValueTween<float> Shake(this TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, ShakeCurve curve, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(curve);
        Vector3 origin = default;
        return manager.To(() =>
        {
            origin = getter();
            return 0f;
        }, progress => setter(origin + curve.Evaluate(progress)), 1f, duration).SetEase(Ease.Linear);
    }

    /// <summary>Reveals <paramref name="target"/> over the text there was when the tween began.</summary>
    public static ValueTween<float> Text(this TweenManager manager, Func<string> getter, Action<string> setter, string target, float duration,
        bool richText, ScrambleMode scramble, string? scrambleChars = null, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(target);
        Random chance = random ?? Random.Shared;
        string start = string.Empty;
        return manager.To(() =>
        {
            start = getter() ?? string.Empty;
            return 0f;
        }, progress => setter(TextReveal.Show(start, target, progress, richText, scramble, scrambleChars, chance)), 1f, duration);
    }

    private static ValueTween<float> Progress(TweenManager manager, float duration, Action<float> show) =>
        manager.To(static () => 0f, show, 1f, duration);
}
