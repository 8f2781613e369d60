namespace Orin.Engine;

/// <summary>A shape on a scene object that physics queries and triggers see. Its placement follows
/// the object's node (position, rotation, scale and every parent's). Only colliders that are enabled
/// on an object active in the hierarchy take part.</summary>
public abstract class Collider : Behaviour
{
    internal Bounds worldBounds;

    /// <summary>Index in the physics world's list while registered, else -1.</summary>
    internal int worldIndex = -1;
    internal bool movePending;

    /// <summary>A trigger reports overlaps (OnTriggerEnter, OnTriggerStay, OnTriggerExit) instead of blocking.</summary>
    public bool isTrigger
    {
        get;
        set
        {
            field = value;
            PhysicsWorld.ShapeChanged();
        }
    }

    /// <summary>The world-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            Refresh();
            return worldBounds;
        }
    }

    /// <summary>Casts a ray against this collider alone, whatever its layer; a disabled collider is never hit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled || ray.direction.sqrMagnitude == 0f || !(maxDistance >= 0f))
            return false;
        Refresh();
        return RaycastWorld(ray.origin, ray.direction, maxDistance, out hitInfo);
    }

    /// <summary>The point of the collider nearest <paramref name="position"/>: the position itself when it
    /// lies inside a primitive collider; for a mesh collider, the nearest point of its surface.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        return ClosestPointWorld(position);
    }

    internal virtual Vector3 ClosestPointWorld(Vector3 position) => ClosestOn(shape, position);

    internal static Vector3 ClosestOn(in ConvexShape shape, Vector3 position)
    {
        float core = Gjk.Distance(ConvexShape.Sphere(position, 0f), shape, out _, out Vector3 onCore);
        if (core <= shape.radius)
            return position;
        return onCore + (position - onCore) / core * shape.radius;
    }

    internal void Refresh() => UpdateWorld(node.localToWorldMatrix);

    /// <summary>Recomputes the world-space shape and <see cref="worldBounds"/> from the node's world matrix.</summary>
    internal abstract void UpdateWorld(in Matrix4x4 localToWorld);

    /// <summary>The nearest hit of the unit-direction ray within maxDistance, from the last <see cref="UpdateWorld"/>.</summary>
    internal abstract bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);

    /// <summary>The world shape of a primitive collider, from the last <see cref="UpdateWorld"/>.</summary>
    internal ConvexShape shape;

    internal virtual bool SweepWorld(in ConvexShape moving, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!ShapeSweep.Cast(moving, direction, maxDistance, shape, out float distance, out Vector3 point, out Vector3 normal))
            return false;
        hit = MakeHit(distance, point, normal);
        return true;
    }

    internal virtual bool OverlapsShape(in ConvexShape other) => ShapeSweep.Overlap(shape, other);

    internal virtual bool OverlapsCollider(Collider other) => other.OverlapsShape(shape);

    internal void SetShape(ConvexShape value)
    {
        shape = value;
        worldBounds = value.GetBounds();
    }

    internal RaycastHit MakeHit(float distance, Vector3 point, Vector3 normal) => new()
    {
        collider = this,
        distance = distance,
        point = point,
        normal = normal,
        triangleIndex = -1,
    };

    internal override void LifecycleEnable() => PhysicsWorld.Add(this);

    internal override void LifecycleDisable() => PhysicsWorld.Remove(this);

    /// <summary>The lengths of the matrix's three axes: the world scale of the node, parents included.</summary>
    internal static Vector3 AxisScales(in Matrix4x4 m) =>
        new(m.MultiplyVector(Vector3.right).magnitude, m.MultiplyVector(Vector3.up).magnitude, m.MultiplyVector(Vector3.forward).magnitude);
}
