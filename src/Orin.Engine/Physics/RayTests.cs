/*
 * Solves for the ray parameter t at which a shape is entered and accepts it only between 0 and
 * maxT. Sphere and Capsule need a unit direction, because the sphere's quadratic drops its leading
 * coefficient; Slab and Triangle take any length and measure t in multiples of it. Capsule builds
 * on Sphere for its ends and DistanceToSegmentSquared for its inside test. Crosses only answers
 * yes or no.
 */
namespace Orin.Engine;

/// <summary>Exact ray intersections with the primitive shapes. A ray that starts inside a solid
/// shape does not hit it; a ray touching a shape only tangentially does.</summary>
internal static class RayTests
{
    /// <summary>Entry into the box [lo, hi] of a space where the ray is origin + t·direction (direction not necessarily unit).</summary>
    public static bool Slab(Vector3 origin, Vector3 direction, Vector3 lo, Vector3 hi, float maxT, out float t, out int axis, out float side)
    {
        // The ray is inside the box from the latest entry to the earliest exit over the axes. From
        // (-3,0,0) along (1,0,0) into a box of ±1, x gives 2 and 4, so t is 2, axis 0, side -1.
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        axis = -1;
        side = 0f;
        t = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i];
            if (MathF.Abs(d) < 1e-20f)
            {
                // A ray parallel to these planes never crosses them: it lies between them
                // throughout or misses.
                if (o < lo[i] || o > hi[i])
                    return false;
                continue;
            }
            float t1 = (lo[i] - o) / d, t2 = (hi[i] - o) / d;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                // Running towards negative coordinates, the ray enters through the hi face, hence
                // side +1.
                s = 1f;
            }
            if (t1 > enter)
            {
                enter = t1;
                axis = i;
                side = s;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit)
                return false;
        }
        // A negative entry means the origin is inside the box or past it; axis stays -1 when no
        // component of the direction is usable.
        if (axis < 0 || enter < 0f || enter > maxT)
            return false;
        t = enter;
        return true;
    }

    /// <summary>Whether the ray meets the box [lo, hi] between 0 and maxT, from inside or outside (broad phase).</summary>
    public static bool Crosses(Vector3 origin, Vector3 inverseDirection, Vector3 lo, Vector3 hi, float maxT)
    {
        // Starting at 0 clips the interval to the ray itself, so a box around the origin counts,
        // unlike in Slab.
        float enter = 0f, exit = maxT;
        for (int i = 0; i < 3; i++)
        {
            float inv = inverseDirection[i], o = origin[i];
            // An infinite inverse stands for a zero component; multiplying it by a zero offset
            // would give NaN.
            if (float.IsInfinity(inv))
            {
                if (o < lo[i] || o > hi[i])
                    return false;
                continue;
            }
            float t1 = (lo[i] - o) * inv, t2 = (hi[i] - o) * inv;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit)
                return false;
        }
        return true;
    }

    public static bool Sphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 m = origin - center;
        float b = Vector3.Dot(m, direction);
        float c = m.sqrMagnitude - radius * radius;
        // Rejects an origin inside, or one outside and heading away. On the surface c is 0, which
        // gives a hit at distance 0.
        if (c < 0f || (c > 0f && b > 0f))
            return false;
        float discriminant = b * b - c;
        if (discriminant < 0f)
            return false;
        // Five units from the centre of a unit sphere and heading for it, b is -5, c is 24 and the
        // discriminant 1, so t is 4.
        t = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        if (t > maxT)
            return false;
        normal = (origin + direction * t - center).normalized;
        return true;
    }

    public static bool Capsule(Vector3 origin, Vector3 direction, Vector3 p0, Vector3 p1, float radius, float maxT, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        // Must come first: from inside the body, the ray could still enter an end sphere and
        // report a false hit.
        if (DistanceToSegmentSquared(origin, p0, p1) < radius * radius)
            return false;
        if (Sphere(origin, direction, p0, radius, maxT, out float t0, out Vector3 n0))
        {
            t = t0;
            normal = n0;
        }
        if (Sphere(origin, direction, p1, radius, maxT, out float t1, out Vector3 n1) && t1 < t)
        {
            t = t1;
            normal = n1;
        }
        Vector3 axis = p1 - p0;
        float length = axis.magnitude;
        // With coinciding ends the capsule is just a sphere, and there is no axis to normalize.
        if (length > 1e-7f)
        {
            axis /= length;
            Vector3 m = origin - p0;
            // Dropping the parts along the axis leaves a circle test in the perpendicular plane;
            // dPerp is not of unit length, so the quadratic keeps its a term.
            Vector3 dPerp = direction - axis * Vector3.Dot(direction, axis);
            Vector3 mPerp = m - axis * Vector3.Dot(m, axis);
            float a = dPerp.sqrMagnitude, b = Vector3.Dot(mPerp, dPerp), c = mPerp.sqrMagnitude - radius * radius;
            float discriminant = b * b - a * c;
            // A ray parallel to the axis has a near 0 and can only enter through the end spheres.
            if (a > 1e-12f && discriminant >= 0f)
            {
                float tc = (-b - MathF.Sqrt(discriminant)) / a;
                float along = Vector3.Dot(m, axis) + tc * Vector3.Dot(direction, axis);
                // The cylinder is infinite, so hits beyond either end of the segment are dropped
                // and left to the spheres.
                if (tc >= 0f && tc <= maxT && tc < t && along >= 0f && along <= length)
                {
                    t = tc;
                    Vector3 hit = origin + direction * tc;
                    normal = (hit - (p0 + axis * along)).normalized;
                }
            }
        }
        // With no hit t is still infinite, so this fails for any finite maxT.
        return t <= maxT;
    }

    /// <summary>One-sided: only a triangle whose front (normal <paramref name="front"/>) faces the ray is hit.</summary>
    public static bool Triangle(Vector3 origin, Vector3 direction, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 front, float maxT,
        out float t, out float u, out float v)
    {
        t = u = v = 0f;
        if (Vector3.Dot(direction, front) >= 0f)
            return false;
        Vector3 e1 = v1 - v0, e2 = v2 - v0;
        Vector3 p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f)
            return false;
        float inv = 1f / det;
        Vector3 s = origin - v0;
        // u is the weight of v1 and v that of v2, leaving 1 - u - v for v0.
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
            return false;
        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
            return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }

    public static float DistanceToSegmentSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float denominator = ab.sqrMagnitude;
        // Clamping picks the nearest end for points beyond the segment; a zero-length segment is
        // treated as the point a.
        float s = denominator <= 0f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / denominator, 0f, 1f);
        return (p - (a + ab * s)).sqrMagnitude;
    }
}
