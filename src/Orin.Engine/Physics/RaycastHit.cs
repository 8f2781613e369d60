namespace Orin.Engine;

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Collider? collider { get; set; }

    /// <summary>The contact point on the collider's surface, in world space.</summary>
    public Vector3 point { get; set; }

    /// <summary>The surface normal at <see cref="point"/>, of unit length, facing the caster.</summary>
    public Vector3 normal { get; set; }

    /// <summary>How far the ray (or the cast shape) travelled to the contact.</summary>
    public float distance { get; set; }

    /// <summary>For a mesh collider, the weights of the hit triangle's three vertices at the hit point; zero otherwise.</summary>
    public Vector3 barycentricCoordinate { get; set; }

    /// <summary>For a mesh collider, the index of the hit triangle (its first index divided by three); -1 otherwise.</summary>
    public int triangleIndex { get; set; }

    public readonly SceneNode? node => collider?.node;

    public readonly SceneObject? sceneObject => collider?.sceneObject;
}
