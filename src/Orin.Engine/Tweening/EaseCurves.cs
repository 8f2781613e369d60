/*
 * Turns a tween's normalised time into progress by pure arithmetic, with no state kept between
 * calls. Tweens come in through EvaluateFor, which runs a custom curve itself and hands the other
 * cases to Evaluate. Evaluate settles both ends first, then picks a formula by ease code; elastic,
 * bounce and flash have helpers of their own. Progress may leave [0, 1] between the ends, as back
 * and elastic do, so callers must not assume a clamped result.
 */
namespace Orin.Engine;

/// <summary>The easing equations: progress for a normalised time t in [0, 1], 0 at t = 0 and 1 at
/// t = 1. Back takes its overshoot from <c>overshootOrAmplitude</c>; elastic its amplitude from it
/// and its period from <c>period</c> (0 means the usual 0.3, or 0.45 in-out).
/// Flash curves swing between start and end: the number of flashes is <c>overshootOrAmplitude</c>
/// rounded (at least 1; the default 1.70158 gives 2), made of 2n − 1 straight half-swings so the
/// last one lands on the end. Plain flash swings fully every time; in-flash swings grow from nothing
/// (the peaks follow t), out-flash swings settle on the end (the troughs follow t), in-out-flash grows
/// to full swings at the middle and then settles.</summary>
public static class EaseCurves
{
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        // The ends are settled before the formulas because some miss them: in-expo would give
        // 2^-10, about 0.001, at t = 0, and INTERNAL_Zero reaches 1 only through the check for t
        // >= 1.
        if (t <= 0f) return Start(ease);
        if (t >= 1f) return 1f;
        float s = overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear:
            case Ease.INTERNAL_Custom:
                return t;
            case Ease.INTERNAL_Zero:
                return 0f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return t * (2f - t);
            // In-out curves change formula at t = 0.5, where both halves must give 0.5 or the
            // motion jumps. For the cubic, 4 * 0.125 = 0.5 and 1 + 4 * -0.125 = 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f + Cube(t - 1f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * Cube(t - 1f);
            case Ease.InQuart: return t * t * t * t;
            // An even power loses the sign of t - 1, so the quart is subtracted, where the cubic
            // and quint forms add theirs.
            case Ease.OutQuart: return 1f - Quart(t - 1f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Quart(t) : 1f - 8f * Quart(t - 1f);
            case Ease.InQuint: return Quart(t) * t;
            case Ease.OutQuint: return 1f + Quart(t - 1f) * (t - 1f);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Quart(t) * t : 1f + 16f * Quart(t - 1f) * (t - 1f);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 10f * (2f * t - 1f)) : 0.5f * (2f - MathF.Pow(2f, -10f * (2f * t - 1f)));
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - Square(2f * t - 2f)) + 1f);
            case Ease.InElastic:
            case Ease.OutElastic:
            case Ease.InOutElastic:
                return Elastic(ease, t, s, period);
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack:
                {
                    // u runs from -1 to 0. With s = 1.70158, t = 0.5 gives 0.25 * 0.35079 + 1,
                    // about 1.088, which is past the end before it settles back.
                    float u = t - 1f;
                    return u * u * ((s + 1f) * u + s) + 1f;
                }
            case Ease.InOutBack:
                {
                    float k = s * 1.525f;
                    // u runs from 0 to 2: below 1 the in-back form applies, then u shifts to -1..0
                    // for the out-back form. Both give 0.5 at the join, whatever k is.
                    float u = 2f * t;
                    if (u < 1f) return 0.5f * (u * u * ((k + 1f) * u - k));
                    u -= 2f;
                    return 0.5f * (u * u * ((k + 1f) * u + k) + 2f);
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half squeezes a whole bounce into half the time and height, the first one
            // mirrored. At t = 0.25, OutBounce(0.5) is 0.765625, so the result is about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return Flash(ease, t, s);
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "not an ease code (0 to 37)");
        }
    }

    /// <summary>The progress of a tween at normalised time t, with its own parameters and curve.</summary>
    internal static float EvaluateFor(Tween tween, float t)
    {
        // The curve is not asked at or beyond the ends, so a tween starts at 0 and finishes at 1
        // even if its curve says otherwise.
        if (tween.ease == Ease.INTERNAL_Custom && tween.customEase is { } curve)
            return t <= 0f ? 0f : t >= 1f ? 1f : curve(t);
        return Evaluate(tween.ease, t, tween.easeOvershootOrAmplitude, tween.easePeriod);
    }

    /// <summary>
    /// Checks the code even at the start, so an undefined ease throws there instead of passing as
    /// 0.
    /// </summary>
    private static float Start(Ease ease) =>
        Enum.IsDefined(ease) ? 0f : throw new ArgumentOutOfRangeException(nameof(ease), ease, "not an ease code (0 to 37)");

    private static float Square(float x) => x * x;
    private static float Cube(float x) => x * x * x;
    private static float Quart(float x) => x * x * x * x;

    private static float Elastic(Ease ease, float t, float amplitude, float period)
    {
        float p = period != 0f ? period : ease == Ease.InOutElastic ? 0.45f : 0.3f;
        float a = amplitude;
        float shift;
        // An amplitude below 1 would put Asin outside its domain and give NaN. It is raised to 1,
        // for which the general formula gives a quarter period.
        if (a < 1f)
        {
            a = 1f;
            shift = p / 4f;
        }
        else
        {
            // Chosen so that a * sin(shift * w) = 1, which makes the wave meet 0 and 1 at the ends
            // and 0.5 at the in-out join. For a = 2 and p = 0.3 the shift is 0.025.
            shift = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        }
        float w = 2f * MathF.PI / p;
        switch (ease)
        {
            case Ease.InElastic:
                return -(a * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - shift) * w));
            case Ease.OutElastic:
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * w) + 1f;
            default:
                float u = 2f * t - 1f;
                if (u < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * w));
                return 0.5f * a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - shift) * w) + 1f;
        }
    }

    private static float OutBounce(float t)
    {
        // k is 2.75 squared, so the first arc reaches exactly 1 at t = 1 / 2.75. Each later arc
        // measures t from its own lowest point and adds that point's height, touching 1 at both
        // edges; the divisors, offsets and heights must change together.
        const float k = 7.5625f;
        if (t < 1f / 2.75f) return k * t * t;
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }

    private static float Flash(Ease ease, float t, float flashesParameter)
    {
        int flashes = Math.Max(1, (int)MathF.Round(flashesParameter));
        // An odd count makes the last half-swing a rising one, so the wave ends at 1.
        int halfSwings = 2 * flashes - 1;
        float at = t * halfSwings;
        // The cap keeps the index on the last half-swing if rounding lifts the product to
        // halfSwings; f is then 1.
        int swing = Math.Min((int)at, halfSwings - 1);
        float f = at - swing;
        float wave = swing % 2 == 0 ? f : 1f - f;
        (float high, float low) = ease switch
        {
            Ease.InFlash => (t, 0f),
            Ease.OutFlash => (1f, t),
            Ease.InOutFlash => (MathF.Min(1f, 2f * t), MathF.Max(0f, 2f * t - 1f)),
            _ => (1f, 0f),
        };
        // With 2 flashes at t = 0.4, at is 1.2, so swing 1 is falling and wave is 0.8: plain flash
        // gives 0.8, in-flash 0.32 and out-flash 0.4 + 0.6 * 0.8 = 0.88.
        return low + (high - low) * wave;
    }
}
