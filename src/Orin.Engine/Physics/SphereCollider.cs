namespace Orin.Engine;

/// <summary>A sphere around <see cref="center"/>; its world radius grows with the largest axis scale
/// of the node, so it stays a sphere under any scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center
    {
        get;
        set
        {
            field = value;
            PhysicsWorld.ShapeChanged();
        }
    }

    public float radius
    {
        get;
        set
        {
            field = value;
            PhysicsWorld.ShapeChanged();
        }
    } = 0.5f;

    internal override void UpdateWorld(in Matrix4x4 localToWorld)
    {
        Vector3 s = AxisScales(localToWorld);
        float scale = MathF.Max(s.x, MathF.Max(s.y, s.z));
        SetShape(ConvexShape.Sphere(localToWorld.MultiplyPoint3x4(center), MathF.Abs(radius) * scale));
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!RayTests.Sphere(origin, direction, shape.a, shape.radius, maxDistance, out float t, out Vector3 normal))
            return false;
        hit = MakeHit(t, origin + direction * t, normal);
        return true;
    }
}
