namespace Orin.Engine;

/// <summary>A capsule around <see cref="center"/> along the local axis <see cref="direction"/> (0 x,
/// 1 y, 2 z): <see cref="height"/> from end to end, caps included. The world height follows the
/// axis's scale, the radius the larger of the other two; a height below twice the radius is a sphere.</summary>
public sealed class CapsuleCollider : Collider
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

    public float height
    {
        get;
        set
        {
            field = value;
            PhysicsWorld.ShapeChanged();
        }
    } = 2f;

    public int direction
    {
        get;
        set
        {
            if ((uint)value > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, "the capsule's direction is 0 (x), 1 (y) or 2 (z)");
            field = value;
            PhysicsWorld.ShapeChanged();
        }
    } = 1;

    internal override void UpdateWorld(in Matrix4x4 localToWorld)
    {
        Vector3 s = AxisScales(localToWorld);
        Vector3 localAxis = direction == 0 ? Vector3.right : direction == 1 ? Vector3.up : Vector3.forward;
        float axisScale = s[direction];
        float radiusScale = MathF.Max(s[(direction + 1) % 3], s[(direction + 2) % 3]);
        float worldRadius = MathF.Abs(radius) * radiusScale;
        float half = MathF.Max(0f, MathF.Abs(height) * axisScale * 0.5f - worldRadius);
        Vector3 c = localToWorld.MultiplyPoint3x4(center);
        Vector3 axis = localToWorld.MultiplyVector(localAxis).normalized;
        SetShape(ConvexShape.Capsule(c - axis * half, c + axis * half, worldRadius));
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!RayTests.Capsule(origin, direction, shape.a, shape.b, shape.radius, maxDistance, out float t, out Vector3 normal))
            return false;
        hit = MakeHit(t, origin + direction * t, normal);
        return true;
    }
}
