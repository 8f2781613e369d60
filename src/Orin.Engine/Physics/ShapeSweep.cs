namespace Orin.Engine;

/// <summary>Moves a convex shape along a line until it first touches another (conservative
/// advancement: the distance between convex shapes shrinks at most as fast as they approach, so each
/// step to where the tangent of the distance reaches zero never passes the contact).</summary>
internal static class ShapeSweep
{
    private const int MaxSteps = 48;
    private const float ContactTolerance = 1e-4f;

    /// <summary>False when the shapes already overlap at the start, separate, or meet beyond <paramref name="maxDistance"/>.</summary>
    public static bool Cast(in ConvexShape moving, Vector3 direction, float maxDistance, in ConvexShape target,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        float radii = moving.radius + target.radius;
        float t = 0f;
        distance = 0f;
        point = normal = default;
        for (int step = 0; step < MaxSteps; step++)
        {
            ConvexShape at = moving.Translated(direction * t);
            float gap = Gjk.Distance(at, target, out Vector3 pa, out Vector3 pb) - radii;
            if (step == 0 && gap <= 0f)
                return false;
            Vector3 between = pa - pb;
            float length = between.magnitude;
            Vector3 n = length > 1e-12f ? between / length : -direction;
            float closing = -Vector3.Dot(n, direction);
            if (gap <= ContactTolerance)
            {
                // stopped just short of the contact, where the closest points are still well defined
                distance = t + (closing > 1e-3f ? MathF.Max(0f, gap) / closing : 0f);
                normal = n;
                point = pb + n * target.radius;
                return true;
            }
            if (closing <= 1e-6f)
                return false;
            // aim a little short of where the tangent meets zero: touching cores have no unique closest points
            t += (gap - ContactTolerance * 0.5f) / closing;
            if (t > maxDistance)
                return false;
        }
        return false;
    }

    /// <summary>Whether the two shapes, radii included, touch or overlap.</summary>
    public static bool Overlap(in ConvexShape a, in ConvexShape b) =>
        Gjk.Distance(a, b, out _, out _) <= a.radius + b.radius;
}
