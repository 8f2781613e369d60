/*
 * Finds which corner, edge, face or interior of a simplex lies nearest the origin and expresses
 * that point as weights of its corners. Reduce picks the solver by point count, then drops the
 * points whose weight is not positive and packs the rest to the front. Tetrahedron hands its
 * candidate faces to Triangle, which falls back on BestEdge and so on Segment when the face is
 * flat. The solvers only write weights into a caller's span; Reduce alone changes the simplex.
 */
namespace Orin.Engine;

/// <summary>The closest point to the origin of a simplex of up to four points, and the smallest
/// sub-simplex that holds it (Voronoi-region tests).</summary>
internal static class Simplex
{
    /// <summary>Replaces the simplex by the sub-simplex nearest the origin, with its weights; false
    /// when the origin lies inside a full tetrahedron.</summary>
    public static bool Reduce(Span<Vector3> w, Span<Vector3> sa, Span<Vector3> sb, Span<float> weight, ref int n, out Vector3 closest)
    {
        // Solvers fill at least the first n slots, and the loop below reads no others.
        Span<float> bary = stackalloc float[4];
        // n must be 2, 3 or 4, as any other value takes the four-point branch.
        switch (n)
        {
            case 2:
                Segment(w[0], w[1], bary);
                break;
            case 3:
                Triangle(w[0], w[1], w[2], bary);
                break;
            default:
                if (!Tetrahedron(w, bary))
                {
                    // No point is dropped here: n and the three point spans stay as they were,
                    // with equal weights as a placeholder.
                    for (int i = 0; i < 4; i++)
                        weight[i] = 0.25f;
                    closest = Vector3.zero;
                    return false;
                }
                break;
        }
        int kept = 0;
        closest = Vector3.zero;
        for (int i = 0; i < n; i++)
        {
            // Packs in place: kept never exceeds i, so no unread entry is overwritten. Weights
            // 0.25, 0, 0.75 leave points 0 and 2 in slots 0 and 1. The three point spans must move
            // together to stay matched.
            if (bary[i] <= 0f)
                continue;
            closest += w[i] * bary[i];
            w[kept] = w[i];
            sa[kept] = sa[i];
            sb[kept] = sb[i];
            weight[kept] = bary[i];
            kept++;
        }
        // Without a positive weight nothing was moved, so slot 0 still holds the first point,
        // which keeps the result non-empty.
        if (kept == 0)
        {
            kept = 1;
            weight[0] = 1f;
            closest = w[0];
        }
        n = kept;
        return true;
    }

    private static void Segment(Vector3 a, Vector3 b, Span<float> bary)
    {
        Vector3 ab = b - a;
        float denominator = ab.sqrMagnitude;
        // Projects the origin onto the line and clamps to the ends: a.x = -1, b.x = 3 gives 4 / 16
        // = 0.25, so weights 0.75 and 0.25. A zero-length segment puts all weight on a instead of
        // dividing by zero.
        float t = denominator <= 0f ? 0f : Math.Clamp(-Vector3.Dot(a, ab) / denominator, 0f, 1f);
        bary[0] = 1f - t;
        bary[1] = t;
    }

    /// <summary>The closest point to the origin on triangle abc as weights of a, b, c.</summary>
    public static void Triangle(Vector3 a, Vector3 b, Vector3 c, Span<float> bary)
    {
        bary[0] = bary[1] = bary[2] = 0f;
        Vector3 ab = b - a, ac = c - a, ap = -a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            bary[0] = 1f;
            return;
        }
        Vector3 bp = -b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            bary[1] = 1f;
            return;
        }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 - d3 equals the squared length of ab, so t is the origin's projection along that
            // edge; d1 = 1, d3 = -3 gives 0.25.
            float t = d1 / (d1 - d3);
            bary[0] = 1f - t;
            bary[1] = t;
            return;
        }
        Vector3 cp = -c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            bary[2] = 1f;
            return;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float t = d2 / (d2 - d6);
            bary[0] = 1f - t;
            bary[2] = t;
            return;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float t = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            bary[1] = 1f - t;
            bary[2] = t;
            return;
        }
        float sum = va + vb + vc;
        // The negated test also sends a NaN sum to the edges.
        if (!(sum > 0f))
        {
            // degenerate (flat) triangle: the nearest of its edges
            BestEdge(a, b, c, bary);
            return;
        }
        float v = vb / sum, w = vc / sum;
        bary[0] = 1f - v - w;
        bary[1] = v;
        bary[2] = w;
    }

    private static void BestEdge(Vector3 a, Vector3 b, Vector3 c, Span<float> bary)
    {
        Span<float> s = stackalloc float[2];
        float best = float.MaxValue;
        Vector3[] p = [a, b, c];
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3;
            Segment(p[i], p[j], s);
            float d = (p[i] * s[0] + p[j] * s[1]).sqrMagnitude;
            // The strict comparison keeps the earlier edge on a tie.
            if (d < best)
            {
                best = d;
                bary[0] = bary[1] = bary[2] = 0f;
                bary[i] = s[0];
                bary[j] = s[1];
            }
        }
    }

    private static bool Tetrahedron(Span<Vector3> w, Span<float> bary)
    {
        Span<float> face = stackalloc float[3];
        // Four entries per face: its three corners, then the corner opposite.
        ReadOnlySpan<int> faces = [0, 1, 2, 3, 0, 1, 3, 2, 0, 2, 3, 1, 1, 2, 3, 0];
        float best = float.MaxValue;
        bool outside = false;
        for (int f = 0; f < 16; f += 4)
        {
            Vector3 a = w[faces[f]], b = w[faces[f + 1]], c = w[faces[f + 2]], d = w[faces[f + 3]];
            Vector3 normal = Vector3.Cross(b - a, c - a);
            // Both sides are measured against the same normal, so the winding does not matter:
            // reversing it flips both signs and leaves their product unchanged.
            float sideOrigin = Vector3.Dot(-a, normal);
            float sideOpposite = Vector3.Dot(d - a, normal);
            // flat tetrahedron: every face is a candidate
            bool faceSeparates = sideOrigin * sideOpposite < 0f || MathF.Abs(sideOpposite) <= 1e-12f * normal.sqrMagnitude;
            if (!faceSeparates)
                continue;
            outside = true;
            Triangle(a, b, c, face);
            float distance = (a * face[0] + b * face[1] + c * face[2]).sqrMagnitude;
            if (distance < best)
            {
                best = distance;
                bary[0] = bary[1] = bary[2] = bary[3] = 0f;
                // Maps face weights back to simplex slots: for face 0, 1, 3 the third weight goes
                // to slot 3, and slot 2 stays 0.
                bary[faces[f]] = face[0];
                bary[faces[f + 1]] = face[1];
                bary[faces[f + 2]] = face[2];
            }
        }
        return outside;
    }
}
