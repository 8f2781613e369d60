namespace Orin.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the node's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Matrix4x4 worldToLocal;

    public Vector3 center
    {
        get;
        set
        {
            field = value;
            PhysicsWorld.ShapeChanged();
        }
    }

    public Vector3 size
    {
        get;
        set
        {
            field = value;
            PhysicsWorld.ShapeChanged();
        }
    } = Vector3.one;

    internal override void UpdateWorld(in Matrix4x4 localToWorld)
    {
        Vector3 h = Vector3.Scale(size, new Vector3(0.5f, 0.5f, 0.5f));
        worldToLocal = localToWorld.inverse;
        SetShape(ConvexShape.Box(localToWorld.MultiplyPoint3x4(center), localToWorld.MultiplyVector(new Vector3(h.x, 0f, 0f)),
            localToWorld.MultiplyVector(new Vector3(0f, h.y, 0f)), localToWorld.MultiplyVector(new Vector3(0f, 0f, h.z))));
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // an affine map keeps the ray's parameter, so t in the box's own space is the world distance
        Vector3 localOrigin = worldToLocal.MultiplyPoint3x4(origin);
        Vector3 localDirection = worldToLocal.MultiplyVector(direction);
        Vector3 h = Vector3.Scale(Abs(size), new Vector3(0.5f, 0.5f, 0.5f));
        if (!RayTests.Slab(localOrigin, localDirection, center - h, center + h, maxDistance, out float t, out int axis, out float side))
            return false;
        // normals transform by the inverse transpose: the row of the inverse for that axis
        Vector3 normal = new Vector3(worldToLocal[axis, 0], worldToLocal[axis, 1], worldToLocal[axis, 2]) * side;
        hit = MakeHit(t, origin + direction * t, normal.normalized);
        return true;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
