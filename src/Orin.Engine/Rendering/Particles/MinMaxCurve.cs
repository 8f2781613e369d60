namespace Orin.Engine;

public enum ParticleSystemCurveMode
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}

/// <summary>A particle value: a constant, a random value between two constants, or a curve over the particle's
/// life (0 to 1) times a multiplier; with two curves, a random value between them. Documents give a number,
/// [min, max], or { "curve": [[time, value], …], "curveMax": […], "multiplier": m }.</summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constantMin;
    public float constantMax;
    public AnimationCurve? curveMin;
    public AnimationCurve? curveMax;
    public float curveMultiplier;

    public MinMaxCurve(float constant)
    {
        mode = ParticleSystemCurveMode.Constant;
        constantMin = constantMax = constant;
        curveMultiplier = 1f;
        curveMin = curveMax = null;
    }

    public MinMaxCurve(float min, float max)
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
        curveMultiplier = 1f;
        curveMin = curveMax = null;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        mode = ParticleSystemCurveMode.Curve;
        constantMin = constantMax = 0f;
        curveMultiplier = multiplier;
        curveMin = curve;
        curveMax = null;
    }

    public float constant
    {
        readonly get => constantMax;
        set
        {
            mode = ParticleSystemCurveMode.Constant;
            constantMin = constantMax = value;
        }
    }

    /// <summary>The value at <paramref name="time"/> (0 to 1 of the life) for a particle whose own random number is
    /// <paramref name="random"/> (0 to 1).</summary>
    public readonly float Evaluate(float time, float random = 0f) => mode switch
    {
        ParticleSystemCurveMode.Constant => constantMax,
        ParticleSystemCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * random,
        ParticleSystemCurveMode.Curve => (curveMin?.Evaluate(time) ?? 0f) * curveMultiplier,
        _ => Lerp(curveMin?.Evaluate(time) ?? 0f, curveMax?.Evaluate(time) ?? 0f, random) * curveMultiplier,
    };

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}
