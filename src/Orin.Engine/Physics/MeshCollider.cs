/*
 * Keeps a world-space copy of the vertices and a list of usable triangles, both rebuilt by
 * UpdateWorld, and answers rays, sweeps, overlaps and closest points by scanning that list. The
 * queries combine these with the current triangles array, so UpdateWorld must run after a change
 * to either array and before the next query. Rays and sweeps pass the best distance so far as the
 * next limit, so the last accepted hit is the nearest. The inherited shape is not set here, which
 * is why the base methods that read it are overridden.
 */
namespace Orin.Engine;

/// <summary>A surface of triangles: <see cref="vertices"/> in the node's local space and
/// <see cref="triangles"/>, three vertex indices per triangle. Each triangle is one-sided: its front
/// is the side where, seen from it, the vertices run clockwise (the normal Cross(v1 − v0, v2 − v0)),
/// and rays and casts hit only fronts that face them. Overlaps test the surface, not a volume.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] world = [];
    /// <summary>
    /// Offsets into triangles where a usable triangle starts (0, 3, 6 and so on), not triangle
    /// numbers; dividing by 3 gives the triangleIndex of a hit.
    /// </summary>
    private int[] valid = [];
    private bool mirrored;
    /// <summary>
    /// Set once a problem has been logged, so repeated UpdateWorld calls do not log it again;
    /// assigning either array clears it.
    /// </summary>
    private bool reported;

    public Vector3[] vertices
    {
        get;
        set
        {
            // Null becomes an empty array. The caller's array is kept, not copied, so writes to
            // its elements bypass this setter and need Physics.SyncTransforms.
            field = value ?? [];
            reported = false;
            PhysicsWorld.ShapeChanged();
        }
    } = [];

    public int[] triangles
    {
        get;
        set
        {
            field = value ?? [];
            reported = false;
            PhysicsWorld.ShapeChanged();
        }
    } = [];

    internal override void UpdateWorld(in Matrix4x4 localToWorld)
    {
        Vector3[] local = vertices;
        if (world.Length != local.Length)
            world = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++)
            world[i] = localToWorld.MultiplyPoint3x4(local[i]);
        Vector3 x = localToWorld.MultiplyVector(Vector3.right), y = localToWorld.MultiplyVector(Vector3.up), z = localToWorld.MultiplyVector(Vector3.forward);
        // This triple product has the sign of the matrix's determinant: a scale of (-1, 1, 1)
        // gives -1 and is mirrored, while two negative axes cancel out.
        mirrored = Vector3.Dot(Vector3.Cross(x, y), z) < 0f;
        valid = ValidTriangles();
        // Without a usable triangle the bounds are a point at the node's origin.
        var b = new Bounds(localToWorld.MultiplyPoint3x4(Vector3.zero), Vector3.zero);
        if (valid.Length > 0)
        {
            // Starts again from a real vertex, as growing the box above would stretch the bounds
            // to the node's origin.
            b = new Bounds(world[triangles[valid[0]]], Vector3.zero);
            foreach (int t in valid)
            {
                b.Encapsulate(world[triangles[t]]);
                b.Encapsulate(world[triangles[t + 1]]);
                b.Encapsulate(world[triangles[t + 2]]);
            }
        }
        worldBounds = b;
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool any = false;
        float best = maxDistance;
        int[] tris = triangles;
        foreach (int t in valid)
        {
            Vector3 v0 = world[tris[t]], v1 = world[tris[t + 1]], v2 = world[tris[t + 2]];
            Vector3 front = Front(v0, v1, v2);
            if (!RayTests.Triangle(origin, direction, v0, v1, v2, front, best, out float distance, out float u, out float v))
                continue;
            any = true;
            best = distance;
            hit = MakeHit(distance, origin + direction * distance, front.normalized);
            // The weights are for v0, v1 and v2 in that order and add up to 1.
            hit = hit with { barycentricCoordinate = new Vector3(1f - u - v, u, v), triangleIndex = t / 3 };
        }
        return any;
    }

    internal override bool SweepWorld(in ConvexShape moving, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool any = false;
        float best = maxDistance;
        int[] tris = triangles;
        foreach (int t in valid)
        {
            Vector3 v0 = world[tris[t]], v1 = world[tris[t + 1]], v2 = world[tris[t + 2]];
            Vector3 front = Front(v0, v1, v2);
            // Skips triangles the motion leaves from behind or passes edge-on, before the costlier
            // cast. A triangle without area has a zero front and is skipped too.
            if (Vector3.Dot(front, direction) >= 0f)
                continue;
            if (!ShapeSweep.Cast(moving, direction, best, ConvexShape.Triangle(v0, v1, v2), out float distance, out Vector3 point, out Vector3 normal))
                continue;
            any = true;
            best = distance;
            hit = MakeHit(distance, point, normal);
            hit = hit with { barycentricCoordinate = Barycentric(point, v0, v1, v2), triangleIndex = t / 3 };
        }
        return any;
    }

    internal override bool OverlapsShape(in ConvexShape other)
    {
        Bounds ob = other.GetBounds();
        int[] tris = triangles;
        foreach (int t in valid)
        {
            ConvexShape triangle = ConvexShape.Triangle(world[tris[t]], world[tris[t + 1]], world[tris[t + 2]]);
            // The bounds test is cheap and spares most distant triangles the distance search.
            if (triangle.GetBounds().Intersects(ob) && ShapeSweep.Overlap(triangle, other))
                return true;
        }
        return false;
    }

    /// <summary>
    /// A primitive is one convex shape, tested against this surface. Between two meshes each
    /// triangle here is tested against the whole other mesh, so 100 and 200 triangles can take
    /// 20,000 bounds tests.
    /// </summary>
    internal override bool OverlapsCollider(Collider other)
    {
        if (other is not MeshCollider)
            return OverlapsShape(other.shape);
        int[] tris = triangles;
        foreach (int t in valid)
        {
            if (other.OverlapsShape(ConvexShape.Triangle(world[tris[t]], world[tris[t + 1]], world[tris[t + 2]])))
                return true;
        }
        return false;
    }

    internal override Vector3 ClosestPointWorld(Vector3 position)
    {
        // Returned when there is no usable triangle, since nothing then beats the infinite
        // distance.
        Vector3 best = worldBounds.center;
        float bestDistance = float.PositiveInfinity;
        int[] tris = triangles;
        foreach (int t in valid)
        {
            Vector3 p = ClosestOn(ConvexShape.Triangle(world[tris[t]], world[tris[t + 1]], world[tris[t + 2]]), position);
            float d = (p - position).sqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    private Vector3 Front(Vector3 v0, Vector3 v1, Vector3 v2)
    {
        // a mirroring scale turns the winding over; the front stays the same side of the surface
        Vector3 n = Vector3.Cross(v1 - v0, v2 - v0);
        return mirrored ? -n : n;
    }

    private int[] ValidTriangles()
    {
        int[] tris = triangles;
        int count = vertices.Length;
        var list = new List<int>(tris.Length / 3);
        string? problem = tris.Length % 3 != 0 ? $"{tris.Length} triangle indices are not a multiple of three; the last {tris.Length % 3} are ignored" : null;
        // Stops before an incomplete tail: 7 indices give the offsets 0 and 3, and index 6 is left
        // out.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if ((uint)tris[t] < (uint)count && (uint)tris[t + 1] < (uint)count && (uint)tris[t + 2] < (uint)count)
                list.Add(t);
            else
                problem ??= $"triangle {t / 3} refers to a vertex outside 0 to {count - 1}; such triangles are ignored";
        }
        if (problem is not null && !reported)
        {
            reported = true;
            Log.Error($"MeshCollider on '{name}': {problem}");
        }
        return [.. list];
    }

    /// <summary>
    /// Solves p = a + v·(b − a) + w·(c − a) from dot products. With a (0, 0, 0), b (1, 0, 0), c (0,
    /// 1, 0) and p (0.25, 0.5, 0), v is 0.25 and w 0.5, so the result is (0.25, 0.25, 0.5).
    /// </summary>
    private static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float denominator = d00 * d11 - d01 * d01;
        // A triangle without area would divide by zero; a takes the whole weight instead.
        if (denominator == 0f)
            return new Vector3(1f, 0f, 0f);
        float v = (d11 * d20 - d01 * d21) / denominator;
        float w = (d00 * d21 - d01 * d20) / denominator;
        return new Vector3(1f - v - w, v, w);
    }
}
