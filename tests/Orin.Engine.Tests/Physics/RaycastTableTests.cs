/*
 * Puts one collider per test in the scene, fires rays at it through Physics.Raycast and compares
 * the answers with values found another way. For the box, sphere and capsule, Placed builds the
 * transformed node, Rays supplies origins and unit directions, and AssertMatches checks hit or
 * miss, distance, point and normal against ReferenceGeometry before passing the hit to a
 * shape-specific callback. The mesh test derives its targets from barycentric weights instead, as
 * a flat surface has no inside to march into. The grazing theory builds its own unscaled object
 * and checks only hit or miss, a thousandth of a unit either side of a surface.
 */
namespace Orin.Engine.Tests;

/// <summary>Ray casts against each collider kind under rotation, non-uniform scale and a parent
/// chain, compared with hits found from the shapes' definitions.</summary>
public sealed class RaycastTableTests : EngineTest
{
    /// <summary>
    /// Applies to the hit distance alone. FirstEntry marches in steps of 1e-3 but then halves the
    /// interval 40 times, so this allows for float rounding, not for the step size.
    /// </summary>
    private const float Tolerance = 2e-3f;

    /// <summary>
    /// The parent's scale is uniform, so the chain adds no shear and the child's axes stay
    /// perpendicular in the world. The scale along them is 1.5 * 2 = 3, 1.5 * 0.5 = 0.75 and 1.5 *
    /// 1.25 = 1.875. The sphere and capsule tests compute their expected sizes from these factors,
    /// so changing a scale here means changing their formulas too.
    /// </summary>
    private static SceneNode Placed(string name)
    {
        var parent = new SceneObject(name + "-parent").node;
        parent.position = new Vector3(1f, -2f, 0.5f);
        parent.rotation = Quaternion.Euler(10f, 25f, -15f);
        parent.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        var child = new SceneObject(name).node;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0.3f, 0.4f, -0.2f);
        child.localRotation = Quaternion.Euler(30f, 45f, 10f);
        child.localScale = new Vector3(2f, 0.5f, 1.25f);
        return child;
    }

    /// <summary>Rays from points around the shape towards points near its middle.</summary>
    private static IEnumerable<(Vector3 Origin, Vector3 Direction)> Rays(Vector3 middle)
    {
        // Six origins and three aims give 18 rays. The origins lie about 10.8 to 13.1 units from
        // the middle, outside the shapes tested here and well within the 40 units that FirstEntry
        // marches.
        Vector3[] from = [new(0, 0, -12), new(11, 3, 1), new(-9, -7, 4), new(2, 12, -3), new(-4, 1, 10), new(6, -10, -6)];
        Vector3[] aim = [Vector3.zero, new(0.2f, -0.15f, 0.1f), new(-0.3f, 0.25f, 0.05f)];
        foreach (Vector3 f in from)
        {
            foreach (Vector3 a in aim)
                yield return (middle + f, (middle + a - (middle + f)).normalized);
        }
    }

    private static void AssertMatches(Vector3 origin, Vector3 direction, Func<Vector3, bool> inside, Action<RaycastHit> checkNormal)
    {
        // Null means either no entry within 40 units or an origin already inside the shape; in
        // both cases the engine must report no hit. A slice thinner than the 1e-3 march step can
        // be stepped over, so near-tangent rays belong in the grazing theory, not here.
        float? expected = ReferenceGeometry.FirstEntry(origin, direction, inside);
        bool hit = Physics.Raycast(origin, direction, out RaycastHit h);
        Assert.Equal(expected.HasValue, hit);
        if (!hit)
            return;
        Assert.InRange(h.distance, expected!.Value - Tolerance, expected.Value + Tolerance);
        // Ties the point to the distance. This holds only for a unit direction, which Rays
        // guarantees by normalizing.
        Assert.True((h.point - (origin + direction * h.distance)).magnitude < 1e-3f);
        Assert.InRange(h.normal.magnitude, 0.999f, 1.001f);
        Assert.True(Vector3.Dot(h.normal, direction) < 0f, "the normal faces the ray");
        checkNormal(h);
    }

    [Fact]
    public void Box_hits_match_the_rotated_and_scaled_box()
    {
        SceneNode node = Placed("box");
        var box = node.sceneObject.AddComponent<BoxCollider>();
        box.center = new Vector3(0.2f, 0f, -0.1f);
        box.size = new Vector3(1f, 2f, 1f);
        var inside = ReferenceGeometry.InsideBox(node, box.center, box.size);
        // The collider's centre is in local units, so it goes through the whole parent chain.
        // Around this point the world box measures 3 by 1.5 by 1.875.
        Vector3 middle = node.TransformPoint(box.center);
        foreach (var (origin, direction) in Rays(middle))
        {
            AssertMatches(origin, direction, inside, h =>
            {
                Assert.Same(box, h.collider);
                Assert.Same(node.sceneObject, h.sceneObject);
                Assert.Equal(-1, h.triangleIndex);
                // the point lies on the face the normal names: just outside along it, inside against it
                Assert.False(inside(h.point + h.normal * 0.01f));
                // The two samples must fall on opposite sides of the surface. A normal lying along
                // the face would leave both on the same side, and one of the two assertions would
                // fail.
                Assert.True(inside(h.point - h.normal * 0.01f));
            });
        }
        Assert.False(Physics.Raycast(middle, Vector3.up), "a ray from inside a box does not hit it");
        Assert.True(box.bounds.Contains(middle));
    }

    [Fact]
    public void Sphere_hits_match_a_sphere_of_the_largest_scale()
    {
        SceneNode node = Placed("sphere");
        var sphere = node.sceneObject.AddComponent<SphereCollider>();
        sphere.center = new Vector3(0.1f, 0.2f, 0f);
        sphere.radius = 0.8f;
        Vector3 c = node.TransformPoint(sphere.center);
        // The sphere stays round under non-uniform scale by taking the largest factor, 3, which
        // gives 0.8 * 3 = 2.4. The expected normal is then the offset from the centre divided by
        // this radius.
        float r = 0.8f * 1.5f * 2f;
        foreach (var (origin, direction) in Rays(c))
            AssertMatches(origin, direction, ReferenceGeometry.InsideSphere(c, r), h => Assert.True((h.normal - (h.point - c) / r).magnitude < 1e-3f));
        Assert.False(Physics.Raycast(c, Vector3.right));
    }

    [Fact]
    public void Capsule_hits_match_body_and_caps()
    {
        SceneNode node = Placed("capsule");
        var capsule = node.sceneObject.AddComponent<CapsuleCollider>();
        capsule.direction = 0;
        capsule.radius = 0.4f;
        capsule.height = 3f;
        // world: axis x scaled by 1.5 * 2 = 3, radius by the larger of 1.5 * 0.5 and 1.5 * 1.25
        float r = 0.4f * 1.5f * 1.25f;
        // The height includes both caps, so half the distance between the cap centres is 9 / 2 -
        // 0.75 = 3.75.
        float half = 3f * 3f / 2f - r;
        Vector3 c = node.TransformPoint(Vector3.zero);
        Vector3 axis = node.TransformDirection(Vector3.right);
        Vector3 a = c - axis * half, b = c + axis * half;
        var inside = ReferenceGeometry.InsideCapsule(a, b, r);
        // Aims at the middle, at both cap centres and at a point 2.625 along the axis, so that
        // caps and straight side are both covered. One normal formula serves them all: the offset
        // from the closest point on the segment, divided by the radius.
        foreach (Vector3 end in new[] { c, a, b, c + axis * (half * 0.7f) })
        {
            foreach (var (origin, direction) in Rays(end))
                AssertMatches(origin, direction, inside, h => Assert.True((h.normal - (h.point - ReferenceGeometry.ClosestOnSegment(h.point, a, b)) / r).magnitude < 2e-3f));
        }
        Assert.False(Physics.Raycast(a, Vector3.up), "a ray from inside a capsule does not hit it");
    }

    [Fact]
    public void Mesh_hits_report_the_triangle_and_barycentric_weights_and_are_one_sided()
    {
        SceneNode node = Placed("mesh");
        var mesh = node.sceneObject.AddComponent<MeshCollider>();
        // a quad in the local xy plane; clockwise seen from -z, so its front faces -z
        mesh.vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)];
        // Both triangles share the diagonal from vertex 0 to vertex 2, and both wind the same way,
        // so they have the same front.
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        Vector3[] w = [.. mesh.vertices.Select(node.TransformPoint)];
        Vector3 front = -node.TransformDirection(Vector3.forward);
        // In local space the edges are (0, 2, 0) and (2, 2, 0), whose cross product is (0, 0, -4).
        // The winding therefore gives a normal towards -z, and the next assertion confirms it
        // survives the transform.
        Vector3 planeNormal = Vector3.Cross(w[1] - w[0], w[2] - w[0]).normalized;
        Assert.True(Vector3.Dot(planeNormal, front) > 0.99f);

        (Vector3 Target, int Triangle, Vector3 Weights)[] targets =
        [
            (w[0] * 0.2f + w[1] * 0.3f + w[2] * 0.5f, 0, new Vector3(0.2f, 0.3f, 0.5f)),
            (w[0] * 0.6f + w[2] * 0.1f + w[3] * 0.3f, 1, new Vector3(0.6f, 0.1f, 0.3f)),
        ];
        // Weights follow the index order of the triangle that is hit, not the vertex array.
        // Triangle 1 is 0, 2, 3, so its second weight belongs to w[2].
        foreach (var (target, triangle, weights) in targets)
        {
            foreach (Vector3 offset in new[] { new Vector3(0.3f, 0.2f, 0.1f), new Vector3(-0.5f, 0.4f, 0.2f), Vector3.zero })
            {
                // The offsets are shorter than the unit vector front, so the origin stays on the
                // front side, exactly 7 units from the target whatever the slant.
                Vector3 origin = target + (front + offset).normalized * 7f;
                Vector3 direction = (target - origin).normalized;
                Assert.True(Physics.Raycast(origin, direction, out RaycastHit h));
                Assert.Same(mesh, h.collider);
                Assert.InRange(h.distance, 7f - 1e-3f, 7f + 1e-3f);
                Assert.Equal(triangle, h.triangleIndex);
                Assert.True((h.barycentricCoordinate - weights).magnitude < 1e-3f, $"{h.barycentricCoordinate} vs {weights}");
                Assert.True((h.normal - planeNormal).magnitude < 1e-3f);
                // Mirrors the origin through the target and reverses the direction, so the same
                // line is followed from behind.
                Assert.False(Physics.Raycast(target - (origin - target), -direction), "the back of a triangle is not hit");
            }
        }
    }

    /// <summary>Rays parallel to a face or tangent to a curved surface: 1/1000 outside misses, 1/1000 inside hits.</summary>
    [Theory]
    [InlineData("box", 1e-3f, false)]
    [InlineData("box", -1e-3f, true)]
    [InlineData("sphere", 1e-3f, false)]
    [InlineData("sphere", -1e-3f, true)]
    [InlineData("capsule-body", 1e-3f, false)]
    [InlineData("capsule-body", -1e-3f, true)]
    [InlineData("capsule-cap", 1e-3f, false)]
    [InlineData("capsule-cap", -1e-3f, true)]
    [InlineData("mesh-edge", 1e-3f, false)]
    [InlineData("mesh-edge", -1e-3f, true)]
    public void Grazing_rays_miss_just_outside_and_hit_just_inside(string kind, float offset, bool hits)
    {
        var obj = new SceneObject(kind);
        obj.node.position = new Vector3(2f, 1f, 3f);
        obj.node.rotation = Quaternion.Euler(0f, 30f, 0f);
        // Offsets are measured along the node's own axes, so the 30 degree turn leaves the
        // distance to the surface unchanged.
        Vector3 right = obj.node.right, up = obj.node.up, forward = obj.node.forward;
        Vector3 c = obj.node.position;
        Vector3 origin, direction;
        switch (kind)
        {
            case "box":
                obj.AddComponent<BoxCollider>().size = new Vector3(2f, 4f, 6f);
                // along the +x face, a little outside or inside it
                origin = c + right * (1f + offset) - forward * 10f;
                direction = forward;
                break;
            case "sphere":
                obj.AddComponent<SphereCollider>().radius = 1.5f;
                origin = c + up * (1.5f + offset) - right * 10f;
                direction = right;
                break;
            case "capsule-body":
                {
                    var capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.height = 4f;
                    // Relies on the default radius of 0.5. With height 4 the straight part runs
                    // from -1.5 to 1.5, so 0.7 up meets the body and not a cap.
                    origin = c + right * (0.5f + offset) + up * 0.7f - forward * 10f;
                    direction = forward;
                    break;
                }
            case "capsule-cap":
                {
                    var capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.height = 4f;
                    // tangent to the top cap's sphere (centre 1.5 up, radius 0.5) above the body
                    origin = c + up * 1.5f + (up * 0.6f + right * 0.8f) * (0.5f + offset) - Vector3.Cross(up * 0.6f + right * 0.8f, forward).normalized * 10f;
                    // The vector 0.6 up and 0.8 right has length 1, since 0.36 + 0.64 = 1, so it
                    // is a radius direction of the cap. Crossing it with forward gives a tangent
                    // at a point 1.5 + 0.5 * 0.6 = 1.8 up.
                    direction = Vector3.Cross(up * 0.6f + right * 0.8f, forward).normalized;
                    break;
                }
            default:
                {
                    var mesh = obj.AddComponent<MeshCollider>();
                    mesh.vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0)];
                    mesh.triangles = [0, 1, 2];
                    // at the hypotenuse (x = y), from the front
                    Vector3 edge = obj.node.TransformPoint(new Vector3(0.5f, 0.5f, 0f));
                    // Perpendicular to the hypotenuse within the triangle's plane, so offset is
                    // the true distance from the edge and a positive one lies outside.
                    Vector3 outward = (right - up).normalized; // the triangle lies where y >= x
                    origin = edge + outward * offset - forward * 5f;
                    direction = forward;
                    break;
                }
        }
        Assert.Equal(hits, Physics.Raycast(origin, direction, 50f));
    }
}
