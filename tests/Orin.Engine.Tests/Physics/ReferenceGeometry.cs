namespace Orin.Engine.Tests;

/// <summary>Shape tests written from their definitions (point inside or not), independent of the
/// engine's intersection code, and a ray's first entry found by marching and halving.</summary>
internal static class ReferenceGeometry
{
    public static Func<Vector3, bool> InsideBox(SceneNode node, Vector3 center, Vector3 size) => p =>
    {
        Vector3 local = node.InverseTransformPoint(p) - center;
        return MathF.Abs(local.x) <= size.x / 2 && MathF.Abs(local.y) <= size.y / 2 && MathF.Abs(local.z) <= size.z / 2;
    };

    public static Func<Vector3, bool> InsideSphere(Vector3 center, float radius) => p => (p - center).magnitude <= radius;

    public static Func<Vector3, bool> InsideCapsule(Vector3 a, Vector3 b, float radius) => p => (p - ClosestOnSegment(p, a, b)).magnitude <= radius;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / ab.sqrMagnitude, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>The distance along the ray at which it first enters the shape, or null.</summary>
    public static float? FirstEntry(Vector3 origin, Vector3 direction, Func<Vector3, bool> inside, float maxDistance = 40f, float step = 1e-3f)
    {
        direction = direction.normalized;
        if (inside(origin))
            return null;
        for (float t = step; t <= maxDistance; t += step)
        {
            if (!inside(origin + direction * t))
                continue;
            float lo = t - step, hi = t;
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) / 2;
                if (inside(origin + direction * mid))
                    hi = mid;
                else
                    lo = mid;
            }
            return hi;
        }
        return null;
    }
}
