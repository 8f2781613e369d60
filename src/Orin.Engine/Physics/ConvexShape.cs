namespace Orin.Engine;

/// <summary>A convex shape in world space for distance queries: a core (a point, a segment, a
/// triangle or an affinely mapped box) grown by a radius. Spheres and capsules are a point and a
/// segment with a radius, so their distances stay exact.</summary>
internal readonly struct ConvexShape
{
    public enum Kind : byte
    {
        Point,
        Segment,
        Triangle,
        Box,
    }

    public readonly Kind kind;
    public readonly Vector3 a;
    public readonly Vector3 b;
    public readonly Vector3 c;

    /// <summary>For a box: the images of the local unit axes (half extents included); the centre is <see cref="a"/>.</summary>
    public readonly Vector3 axisX;
    public readonly Vector3 axisY;
    public readonly Vector3 axisZ;
    public readonly float radius;

    private ConvexShape(Kind kind, Vector3 a, Vector3 b, Vector3 c, Vector3 axisX, Vector3 axisY, Vector3 axisZ, float radius)
    {
        this.kind = kind;
        this.a = a;
        this.b = b;
        this.c = c;
        this.axisX = axisX;
        this.axisY = axisY;
        this.axisZ = axisZ;
        this.radius = radius;
    }

    public static ConvexShape Sphere(Vector3 center, float radius) =>
        new(Kind.Point, center, center, center, default, default, default, radius);

    public static ConvexShape Capsule(Vector3 p0, Vector3 p1, float radius) =>
        new(Kind.Segment, p0, p1, p1, default, default, default, radius);

    public static ConvexShape Triangle(Vector3 a, Vector3 b, Vector3 c) =>
        new(Kind.Triangle, a, b, c, default, default, default, 0f);

    /// <summary>The box of points center + x·axisX + y·axisY + z·axisZ for x, y, z in [-1, 1].</summary>
    public static ConvexShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ) =>
        new(Kind.Box, center, center, center, axisX, axisY, axisZ, 0f);

    public static ConvexShape OrientedBox(Vector3 center, Vector3 halfExtents, Quaternion orientation) =>
        Box(center, orientation * new Vector3(halfExtents.x, 0f, 0f), orientation * new Vector3(0f, halfExtents.y, 0f),
            orientation * new Vector3(0f, 0f, halfExtents.z));

    public ConvexShape Translated(Vector3 offset) =>
        new(kind, a + offset, b + offset, c + offset, axisX, axisY, axisZ, radius);

    /// <summary>A point of the core lying furthest along <paramref name="d"/>.</summary>
    public Vector3 Support(Vector3 d)
    {
        switch (kind)
        {
            case Kind.Point:
                return a;
            case Kind.Segment:
                return Vector3.Dot(b - a, d) > 0f ? b : a;
            case Kind.Triangle:
                {
                    float da = Vector3.Dot(a, d), db = Vector3.Dot(b, d), dc = Vector3.Dot(c, d);
                    return da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
                }
            default:
                return a + (Vector3.Dot(axisX, d) >= 0f ? axisX : -axisX)
                    + (Vector3.Dot(axisY, d) >= 0f ? axisY : -axisY)
                    + (Vector3.Dot(axisZ, d) >= 0f ? axisZ : -axisZ);
        }
    }

    /// <summary>The world box around the whole shape, radius included.</summary>
    public Bounds GetBounds()
    {
        Vector3 lo, hi;
        switch (kind)
        {
            case Kind.Box:
                {
                    Vector3 e = Abs(axisX) + Abs(axisY) + Abs(axisZ);
                    lo = a - e;
                    hi = a + e;
                    break;
                }
            default:
                lo = Vector3.Min(a, Vector3.Min(b, c));
                hi = Vector3.Max(a, Vector3.Max(b, c));
                break;
        }
        Vector3 r = new(radius, radius, radius);
        var bounds = new Bounds();
        bounds.SetMinMax(lo - r, hi + r);
        return bounds;
    }

    /// <summary>Any point inside the core, to start a distance search from.</summary>
    public Vector3 Inner => kind == Kind.Triangle ? (a + b + c) / 3f : kind == Kind.Segment ? (a + b) * 0.5f : a;

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
