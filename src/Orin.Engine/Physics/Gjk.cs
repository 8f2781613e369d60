namespace Orin.Engine;

/// <summary>Distance between the cores of two convex shapes (their radii are the caller's), by the
/// Gilbert–Johnson–Keerthi search over the shapes' difference.</summary>
internal static class Gjk
{
    private const int MaxIterations = 64;

    /// <summary>The distance between the cores (0 when they touch or overlap) and the closest points on each.</summary>
    public static float Distance(in ConvexShape shapeA, in ConvexShape shapeB, out Vector3 pointA, out Vector3 pointB)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        Span<Vector3> sa = stackalloc Vector3[4];
        Span<Vector3> sb = stackalloc Vector3[4];
        Span<float> weight = stackalloc float[4];
        int n = 1;
        sa[0] = shapeA.Inner;
        sb[0] = shapeB.Inner;
        w[0] = sa[0] - sb[0];
        weight[0] = 1f;
        Vector3 v = w[0];
        float scale = MathF.Max(1f, MathF.Max(v.magnitude, Extent(shapeA) + Extent(shapeB)));
        float tiny = 1e-12f * scale * scale;

        for (int iteration = 0; iteration < MaxIterations; iteration++)
        {
            float vv = v.sqrMagnitude;
            if (vv <= tiny)
            {
                Witness(sa, sb, weight, n, out pointA, out pointB);
                return 0f;
            }
            Vector3 a = shapeA.Support(-v);
            Vector3 b = shapeB.Support(v);
            Vector3 p = a - b;
            // no point of the difference lies nearer than v along -v by more than the tolerance: v is the
            // answer. The tolerance has a floor from the shapes' size, as float sums cannot resolve less.
            float tolerance = 1e-5f * MathF.Max(vv, MathF.Sqrt(vv) * scale);
            if (vv - Vector3.Dot(v, p) <= tolerance || Contains(w, n, p, 1e-5f * scale))
                break;
            w[n] = p;
            sa[n] = a;
            sb[n] = b;
            n++;
            if (!Simplex.Reduce(w, sa, sb, weight, ref n, out Vector3 next))
            {
                Witness(sa, sb, weight, n, out pointA, out pointB);
                return 0f;
            }
            if (next.sqrMagnitude >= vv)
            {
                // no progress (rounding): keep the previous answer
                break;
            }
            v = next;
        }
        Witness(sa, sb, weight, n, out pointA, out pointB);
        return (pointA - pointB).magnitude;
    }

    /// <summary>Whether p is (nearly) a point of the simplex already: adding it would only make the
    /// weights, and so the closest points on the shapes, arbitrary.</summary>
    private static bool Contains(Span<Vector3> w, int n, Vector3 p, float tolerance)
    {
        for (int i = 0; i < n; i++)
        {
            if ((w[i] - p).sqrMagnitude <= tolerance * tolerance)
                return true;
        }
        return false;
    }

    private static void Witness(Span<Vector3> sa, Span<Vector3> sb, Span<float> weight, int n, out Vector3 a, out Vector3 b)
    {
        a = Vector3.zero;
        b = Vector3.zero;
        for (int i = 0; i < n; i++)
        {
            a += sa[i] * weight[i];
            b += sb[i] * weight[i];
        }
    }

    private static float Extent(in ConvexShape s) => s.GetBounds().extents.magnitude;
}
