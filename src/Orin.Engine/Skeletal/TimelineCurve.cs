namespace Orin.Engine;

public enum CurveKind
{
    Linear = 0,
    Stepped = 1,
    Bezier = 2,
}

/// <summary>How a key eases into the next: a line, a hold, or a cubic Bézier from (0, 0) to (1, 1)
/// through two control points in the segment's normalised time and value.</summary>
public readonly record struct TimelineCurve(CurveKind Kind, float Cx1 = 0f, float Cy1 = 0f, float Cx2 = 1f, float Cy2 = 1f)
{
    public static readonly TimelineCurve Linear = new(CurveKind.Linear);
    public static readonly TimelineCurve Stepped = new(CurveKind.Stepped);

    /// <summary>The eased fraction for the fraction <paramref name="t"/> (0–1) of the segment's time.</summary>
    public float Evaluate(float t)
    {
        switch (Kind)
        {
            case CurveKind.Stepped:
                return t >= 1f ? 1f : 0f;
            case CurveKind.Bezier:
                if (t <= 0f)
                    return 0f;
                if (t >= 1f)
                    return 1f;
                // The curve's x rises monotonically while the control x stay in 0–1, so halving finds its parameter.
                float lo = 0f, hi = 1f, s = t;
                for (int i = 0; i < 24; i++)
                {
                    s = (lo + hi) / 2f;
                    if (Cubic(s, Cx1, Cx2) < t)
                        lo = s;
                    else
                        hi = s;
                }
                return Cubic((lo + hi) / 2f, Cy1, Cy2);
            default:
                return t;
        }
    }

    private static float Cubic(float s, float p1, float p2)
    {
        float u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }
}
