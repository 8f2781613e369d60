/*
 * Checks the sphere, box and capsule casts, ClosestPoint, and the overlap and check queries
 * against contacts computed by hand. Make places a collider on a new object, the test sets its
 * shape, and the query is then compared with a distance, point, normal or list of colliders. Many
 * checks come in pairs that straddle the touching distance by a small margin, so a size or
 * position cannot change without recomputing both sides. Several shapes keep their default sizes,
 * and the expected numbers depend on those defaults.
 */
namespace Orin.Engine.Tests;

/// <summary>Sphere, box and capsule casts and the overlap and check queries, against contacts
/// worked out by hand.</summary>
public sealed class ShapeQueryTests : EngineTest
{
    /// <summary>
    /// A null rotation becomes identity. The object is placed before the collider is added, and the
    /// collider keeps its default shape until the caller sets one.
    /// </summary>
    private static T Make<T>(string name, Vector3 position, Quaternion? rotation = null) where T : Collider
    {
        var obj = new SceneObject(name);
        obj.node.position = position;
        obj.node.rotation = rotation ?? Quaternion.identity;
        return obj.AddComponent<T>();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 2e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Sphere_casts_touch_each_kind_where_the_geometry_says()
    {
        var box = Make<BoxCollider>("box", Vector3.zero);
        box.size = new Vector3(2f, 2f, 2f);
        Assert.True(Physics.SphereCast(new Vector3(0.3f, 0.2f, -10f), 0.5f, Vector3.forward, out RaycastHit hit));
        Assert.Same(box, hit.collider);
        // The distance is how far the sphere's centre travels, not how far away the contact is:
        // from z = -10 to -1.5, half a unit short of the face at -1.
        Assert.Equal(8.5f, hit.distance, 3);
        AssertNear(new Vector3(0.3f, 0.2f, -1f), hit.point);
        AssertNear(Vector3.back, hit.normal);

        // past the box's edge the sphere meets the edge line: centre 0.5 from the edge at y = 1, z = -1
        box.node.position = new Vector3(0f, -1.3f, 0f);
        Assert.True(Physics.SphereCast(new Vector3(0f, 0f, -10f), 0.5f, Vector3.forward, out hit));
        // The box's top edge is now at world y = -0.3, so the centre passes 0.3 above it. Contact
        // comes sqrt(0.25 - 0.09) = 0.4 before the edge, at distance 8.6.
        float dz = MathF.Sqrt(0.25f - 0.3f * 0.3f);
        Assert.Equal(9f - dz, hit.distance, 3);
        AssertNear(new Vector3(0f, -0.3f, -1f), hit.point);
        // The height above the edge is 0.201 + 0.3 = 0.501, just over the radius; 0.199 on the
        // next line gives 0.499 and touches.
        Assert.False(Physics.SphereCast(new Vector3(0f, 0.201f, -10f), 0.5f, Vector3.forward, out _), "grazing past the edge");
        Assert.True(Physics.SphereCast(new Vector3(0f, 0.199f, -10f), 0.5f, Vector3.forward, out _));
        // The box must go before the next cast. It would be touched at 8.6, ahead of the sphere's
        // contact at about 8.625, and be reported in its place.
        EngineObject.DestroyImmediate(box.sceneObject);

        var sphere = Make<SphereCollider>("sphere", new Vector3(0.6f, 0f, 0f));
        sphere.radius = 1f;
        Assert.True(Physics.SphereCast(new Ray(new Vector3(0f, 0f, -10f), Vector3.forward), 0.5f, out hit));
        // The centres are 1 + 0.5 = 1.5 apart at contact and 0.6 apart sideways, which leaves
        // sqrt(1.89), about 1.375, along the ray.
        Assert.Equal(10f - MathF.Sqrt(1.5f * 1.5f - 0.6f * 0.6f), hit.distance, 3);
        Vector3 centreAtContact = new(0f, 0f, -10f + hit.distance);
        // The contact lies one target radius from the target's centre towards the cast sphere. The
        // unit vector needs no factor because that radius is 1.
        AssertNear(sphere.node.position + (centreAtContact - sphere.node.position).normalized, hit.point);
        AssertNear((centreAtContact - sphere.node.position).normalized, hit.normal);
        EngineObject.DestroyImmediate(sphere.sceneObject);

        var capsule = Make<CapsuleCollider>("capsule", Vector3.zero);
        capsule.direction = 0;
        capsule.height = 6f;
        capsule.radius = 0.5f;
        Assert.True(Physics.SphereCast(new Vector3(2f, 10f, 0f), 0.25f, Vector3.down, out hit));
        // The capsule lies along x with its straight part reaching 2.5, so x = 2 meets the side.
        // The centre stops at y = 0.5 + 0.25 = 0.75.
        Assert.Equal(9.25f, hit.distance, 3);
        AssertNear(Vector3.up, hit.normal);
        EngineObject.DestroyImmediate(capsule.sceneObject);

        var mesh = Make<MeshCollider>("mesh", new Vector3(0f, 0f, 4f));
        mesh.vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        Assert.True(Physics.SphereCast(new Vector3(0.5f, -0.25f, -6f), 0.5f, Vector3.forward, out hit));
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.Equal(1, hit.triangleIndex);
        AssertNear(new Vector3(0.5f, -0.25f, 4f), hit.point);
        Vector3 w = hit.barycentricCoordinate;
        // Rebuilds the point from triangle 1's vertices 0, 2 and 3 in that order. The weights work
        // out as 0.25, 0.375 and 0.375.
        AssertNear(new Vector3(0.5f, -0.25f, 4f), w.x * new Vector3(-1f, -1f, 4f) + w.y * new Vector3(1f, 1f, 4f) + w.z * new Vector3(1f, -1f, 4f));
        Assert.False(Physics.SphereCast(new Vector3(0f, 0f, 14f), 0.5f, Vector3.back, out _), "the back of the mesh");
    }

    [Fact]
    public void Box_casts_meet_corners_and_faces()
    {
        var target = Make<BoxCollider>("target", Vector3.zero, Quaternion.Euler(0f, 45f, 0f));
        target.size = new Vector3(2f, 2f, 2f);
        // the turned box points a vertical edge at -z, √2 from its centre
        Assert.True(Physics.BoxCast(new Vector3(0f, 0f, -10f), new Vector3(0.5f, 0.5f, 0.5f), Vector3.forward, out RaycastHit hit));
        Assert.Same(target, hit.collider);
        Assert.Equal(10f - MathF.Sqrt(2f) - 0.5f, hit.distance, 3);
        // Two vertical lines or faces meet along a stretch, so the height of the contact is not
        // unique. It is left out here, and the next line accepts any height that the moving box
        // covers.
        AssertNear(new Vector3(0f, 0f, -MathF.Sqrt(2f)), new Vector3(hit.point.x, 0f, hit.point.z));
        Assert.InRange(hit.point.y, -0.5f - 1e-3f, 0.5f + 1e-3f);

        // turned the same way, the moving box's leading edge (√2/2 ahead of its centre) meets the target's edge
        Assert.True(Physics.BoxCast(new Vector3(0f, 0f, -10f), new Vector3(0.5f, 0.5f, 0.5f), Vector3.forward, out hit, Quaternion.Euler(0f, 45f, 0f)));
        Assert.Equal(10f - MathF.Sqrt(2f) - MathF.Sqrt(2f) / 2f, hit.distance, 3);
        // The target's top is at 1 and the moving box reaches 0.5 below its centre, so 1.5 is the
        // touching height.
        Assert.False(Physics.BoxCast(new Vector3(0f, 1.501f, -10f), new Vector3(0.5f, 0.5f, 0.5f), Vector3.forward), "passes above");
        Assert.Single(Physics.BoxCastAll(new Vector3(0f, 1.499f, -10f), new Vector3(0.5f, 0.5f, 0.5f), Vector3.forward));
    }

    [Fact]
    public void Capsule_casts_and_the_rule_for_shapes_that_start_overlapping()
    {
        var sphere = Make<SphereCollider>("sphere", new Vector3(1f, 0f, 0f));
        sphere.radius = 1f;
        Vector3 p1 = new(-1f, 0f, -10f), p2 = new(1f, 0f, -10f);
        Assert.True(Physics.CapsuleCast(p1, p2, 0.5f, Vector3.forward, out RaycastHit hit));
        // The cap at p2 meets the sphere head on: its centre goes from -10 to -(1 + 0.5) = -1.5.
        // The later limit of 8.4 stops just short of this.
        Assert.Equal(8.5f, hit.distance, 3);
        AssertNear(new Vector3(1f, 0f, -1f), hit.point);
        // shifted left, the right cap passes the sphere 1.5 ± 0.001 from its centre
        Vector3 left = new(-1.501f, 0f, 0f), lessLeft = new(-1.499f, 0f, 0f);
        Assert.False(Physics.CapsuleCast(p1 + left, p2 + left, 0.5f, Vector3.forward));
        Assert.True(Physics.CapsuleCast(p1 + lessLeft, p2 + lessLeft, 0.5f, Vector3.forward));
        Assert.False(Physics.CapsuleCast(p1, p2, 0.5f, Vector3.forward, 8.4f));

        // a cast shape that overlaps a collider at the start does not report it; one further on still counts
        var farther = Make<SphereCollider>("farther", new Vector3(1f, 0f, 10f));
        // Starts at the centre of the first sphere, so only the one at z = 10 can be reported,
        // though the first is nearer.
        Assert.True(Physics.SphereCast(new Vector3(1f, 0f, 0f), 0.5f, Vector3.forward, out hit));
        Assert.Same(farther, hit.collider);
        Assert.Single(Physics.SphereCastAll(new Vector3(1f, 0f, 0f), 0.5f, Vector3.forward));
        // From z = -10 the capsule overlaps neither sphere at the start, so both count, including
        // the one hidden behind the other.
        Assert.Equal(2, Physics.CapsuleCastAll(p1, p2, 0.5f, Vector3.forward).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.SphereCast(Vector3.zero, -1f, Vector3.forward, out _));
    }

    [Fact]
    public void Closest_points_lie_on_the_surface_or_are_the_point_inside()
    {
        var box = Make<BoxCollider>("box", Vector3.zero, Quaternion.Euler(0f, 0f, 45f));
        box.size = new Vector3(2f, 2f, 2f);
        var sphere = Make<SphereCollider>("sphere", new Vector3(10f, 0f, 0f));
        var capsule = Make<CapsuleCollider>("capsule", new Vector3(0f, 10f, 0f));
        var mesh = Make<MeshCollider>("mesh", new Vector3(0f, 0f, 10f));
        mesh.vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0)];
        mesh.triangles = [0, 1, 2];

        // The 45 degree turn puts an edge of the box on the x axis at √2, which is the nearest
        // place to a point further out on that axis.
        AssertNear(new Vector3(MathF.Sqrt(2f), 0f, 0f), box.ClosestPoint(new Vector3(5f, 0f, 0f)));
        AssertNear(new Vector3(0.1f, 0.2f, 0f), box.ClosestPoint(new Vector3(0.1f, 0.2f, 0f)));
        AssertNear(new Vector3(10f, 0.5f, 0f), sphere.ClosestPoint(new Vector3(10f, 4f, 0f)));
        // At 10.3 the point is level with the straight side, so only x is pulled in to the radius
        // of 0.5. The next case is above the top cap and ends at its tip, y = 11.
        AssertNear(new Vector3(0.5f, 10.3f, 0f), capsule.ClosestPoint(new Vector3(3f, 10.3f, 0f)));
        AssertNear(new Vector3(0f, 11f, 0f), capsule.ClosestPoint(new Vector3(0f, 15f, 0f)));
        // The point lies off the triangle, beyond the hypotenuse x = y, and its nearest place
        // there is the middle of that edge.
        AssertNear(new Vector3(0f, 0f, 10f), mesh.ClosestPoint(new Vector3(1f, -1f, 10f)));
        AssertNear(new Vector3(-0.5f, 0.5f, 10f), mesh.ClosestPoint(new Vector3(-0.5f, 0.5f, 7f)));
    }

    [Fact]
    public void Overlap_and_check_queries_find_what_touches_the_shape()
    {
        var box = Make<BoxCollider>("box", Vector3.zero, Quaternion.Euler(0f, 0f, 45f));
        box.size = new Vector3(2f, 2f, 2f);
        var sphere = Make<SphereCollider>("sphere", new Vector3(5f, 0f, 0f));
        var capsule = Make<CapsuleCollider>("capsule", new Vector3(0f, 0f, 5f));
        var mesh = Make<MeshCollider>("mesh", new Vector3(0f, 0f, -5f));
        mesh.vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        // Only the sphere leaves layer 0, so the masks below can drop it without touching the
        // others.
        sphere.sceneObject.layer = 7;

        // the turned box reaches √2 along x; its corner sits at (√2, 0)
        Assert.Equal([box], Physics.OverlapSphere(new Vector3(1.9f, 0f, 0f), 0.49f));
        // The sphere reaches down to x = 1.45, short of the corner at about 1.414; the case before
        // reaches 1.41 and touches.
        Assert.Empty(Physics.OverlapSphere(new Vector3(1.95f, 0f, 0f), 0.5f));
        // Covers x from 1.4 to 4.6, which takes in the box's corner and the sphere's near side at
        // 4.5. The mask on the next line removes the sphere.
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1.6f).Length);
        Assert.Equal([box], Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1.6f, ~(1 << 7)));
        // The query's end is 1 from the capsule's axis, so the radii 0.5 + 0.51 overlap and 0.5 +
        // 0.49 do not.
        Assert.Equal([capsule], Physics.OverlapCapsule(new Vector3(-3f, 0f, 5f), new Vector3(-1f, 0f, 5f), 0.51f));
        Assert.Empty(Physics.OverlapCapsule(new Vector3(-3f, 0f, 5f), new Vector3(-1f, 0f, 5f), 0.49f));
        // The box spans z from -5.45 to -4.95 and so crosses the mesh plane at -5. With a half
        // depth of 0.15 it ends at -5.05.
        Assert.Equal([mesh], Physics.OverlapBox(new Vector3(0.5f, 0.5f, -5.2f), new Vector3(0.1f, 0.1f, 0.25f)));
        Assert.Empty(Physics.OverlapBox(new Vector3(0.5f, 0.5f, -5.2f), new Vector3(0.1f, 0.1f, 0.15f)));
        Assert.True(Physics.CheckSphere(new Vector3(0f, 0f, -5f), 0.01f), "the mesh surface passes through the point");
        // two squares turned alike (|x| + |y| <= √2 each) meet while their centres are less than 2√2 apart
        Assert.True(Physics.CheckBox(new Vector3(0f, 2.8f, 0f), new Vector3(1f, 1f, 1f), Quaternion.Euler(0f, 0f, 45f)));
        Assert.False(Physics.CheckBox(new Vector3(0f, 2.9f, 0f), new Vector3(1f, 1f, 1f), Quaternion.Euler(0f, 0f, 45f)));
        // This box is not turned: its flat bottom at 1.4 dips just below the target's tip at √2.
        Assert.True(Physics.CheckBox(new Vector3(0f, 1.9f, 0f), new Vector3(0.5f, 0.5f, 0.5f)));
        Assert.True(Physics.CheckCapsule(new Vector3(5f, -3f, 0f), new Vector3(5f, 3f, 0f), 0.1f, Physics.AllLayers));
        // Mask 1 holds layer 0 alone, so the sphere on layer 7, which the same capsule just found,
        // is skipped.
        Assert.False(Physics.CheckCapsule(new Vector3(5f, -3f, 0f), new Vector3(5f, 3f, 0f), 0.1f, 1));
    }
}
