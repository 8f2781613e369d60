/*
 * Moves, turns, scales and reparents nodes, and compares the engine's world matrix, rotation,
 * scale and position with values recomputed from the local ones by walking up the parents. The
 * Derive methods are the reference and keep no state; Check sets them against the world properties
 * of one node. Reading a property may also fill its cache, so it is the mix of changes and reads
 * that exposes a missed refresh. The collider test looks at the same thing from outside, through
 * raycasts.
 */
namespace Orin.Engine.Tests;

/// <summary>Cached world values against deriving them from the parents on every read.</summary>
public sealed class WorldCacheTests : EngineTest
{
    /// <summary>
    /// Multiplies from the root down, as (root * child) * grandchild. Float products depend on the
    /// grouping and the comparison is exact, so this order must stay.
    /// </summary>
    private static Matrix4x4 Derive(SceneNode n)
    {
        Matrix4x4 local = Matrix4x4.TRS(n.localPosition, n.localRotation, n.localScale);
        return n.parent is null ? local : Derive(n.parent) * local;
    }

    private static Quaternion DeriveRotation(SceneNode n) =>
        n.parent is null ? n.localRotation : DeriveRotation(n.parent) * n.localRotation;

    /// <summary>
    /// Multiplies the scales component by component and leaves rotations out, so it can differ from
    /// the scale within the full matrix.
    /// </summary>
    private static Vector3 DeriveScale(SceneNode n) =>
        n.parent is null ? n.localScale : Vector3.Scale(DeriveScale(n.parent), n.localScale);

    private static Vector3 DerivePosition(SceneNode n) =>
        n.parent is null ? n.localPosition : Derive(n.parent).MultiplyPoint3x4(n.localPosition);

    /// <summary>
    /// Has no tolerance: a difference in the last bit fails.
    /// </summary>
    private static void Same(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x);
        Assert.Equal(expected.y, actual.y);
        Assert.Equal(expected.z, actual.z);
    }

    private static void Check(SceneNode n)
    {
        Matrix4x4 m = Derive(n), c = n.localToWorldMatrix;
        // i / 4 is the row and i % 4 the column, so i = 6 compares row 1, column 2.
        for (int i = 0; i < 16; i++)
            Assert.Equal(m[i / 4, i % 4], c[i / 4, i % 4]);
        Quaternion q = DeriveRotation(n), r = n.rotation;
        Assert.Equal((q.x, q.y, q.z, q.w), (r.x, r.y, r.z, r.w));
        Same(DeriveScale(n), n.lossyScale);
        Same(DerivePosition(n), n.position);
    }

    // Random moves, turns, scales and new parents on a small forest; every read is bit for bit the
    // derived value, whatever was read (and so cached) before.
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void Cached_world_values_are_the_derived_ones_after_any_change(int seed)
    {
        // A fixed seed repeats the same steps, so a failure can be reproduced. Adding or dropping
        // a random call changes all that follows it.
        var random = new Random(seed);
        SceneNode[] nodes = [.. Enumerable.Range(0, 12).Select(i => new SceneObject("n" + i, rect: i == 3).node)];
        // Gives values from -2 to 2, so the scales built from R() + 3 lie between 1 and 5 and
        // cannot reach zero.
        float R() => (float)(random.NextDouble() * 4 - 2);
        for (int step = 0; step < 600; step++)
        {
            SceneNode n = nodes[random.Next(nodes.Length)];
            switch (random.Next(6))
            {
                case 0: n.localPosition = new Vector3(R(), R(), R()); break;
                case 1: n.localRotation = Quaternion.Euler(R() * 90, R() * 90, R() * 90); break;
                case 2: n.localScale = new Vector3(R() + 3, R() + 3, 1); break;
                case 3:
                    SceneNode p = nodes[random.Next(nodes.Length)];
                    // Passing over descendants of n prevents a loop of parents, on which Derive
                    // would recurse without end.
                    if (!p.IsChildOf(n))
                        n.SetParent(random.Next(4) == 0 ? null : p, random.Next(2) == 0);
                    break;
                // Changes node 3, the one rectangle, whichever node was drawn as n.
                case 4 when nodes[3] is RectNode rn:
                    rn.sizeDelta = new Vector2(50 + R() * 10, 80 + R() * 10);
                    rn.anchoredPosition = new Vector2(R(), R());
                    break;
                default: break;
            }
            // One node is read per step, so others can hold an old cache through several changes
            // before they are checked.
            Check(nodes[random.Next(nodes.Length)]);
        }
        foreach (SceneNode n in nodes)
            Check(n);
    }

    // A child of a rectangle node moves with the layout, which changes without a setter of its own.
    [Fact]
    public void A_node_under_a_rectangle_follows_the_layout()
    {
        var panel = new SceneObject("panel", rect: true);
        var rect = (RectNode)panel.node;
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.zero;
        var child = new SceneObject("child");
        child.node.SetParent(rect, false);
        child.node.localPosition = new Vector3(1, 0, 0);
        // This read gives the child a cached position. Only the panel moves next, so a stale cache
        // would show up as the old place.
        Vector3 before = child.node.position;
        rect.anchoredPosition = new Vector2(30, 40);
        Vector3 after = child.node.position;
        Same(new Vector3(before.x + 30, before.y + 40, before.z), after);
        Check(child.node);
    }

    // A collider refreshes when its own node, an ancestor or its parent link changes, and only then.
    [Fact]
    public void Colliders_follow_moves_of_their_node_and_of_its_ancestors()
    {
        var parent = new SceneObject("parent");
        var boxed = new SceneObject("boxed");
        boxed.AddComponent<BoxCollider>();
        boxed.node.SetParent(parent.node, false);
        var other = new SceneObject("other");
        other.AddComponent<BoxCollider>();
        other.node.position = new Vector3(0, 0, 10);
        var down = new Vector3(0, -1, 0);

        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), down, out RaycastHit hit, 10f));
        Assert.Same(boxed, hit.collider!.sceneObject);

        // boxed sits at its parent's origin, so it goes along to x = 20 and leaves x = 0 empty.
        // The other box, at z = 10, is out of these rays' way.
        parent.node.position = new Vector3(20, 0, 0);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), down, 10f));
        Assert.True(Physics.Raycast(new Vector3(20, 5, 0), down, out hit, 10f));
        Assert.Same(boxed, hit.collider!.sceneObject);

        var holder = new SceneObject("holder");
        holder.node.position = new Vector3(-20, 0, 0);
        // With false the local position (0, 0, 0) is kept, so boxed lands on holder at x = -20.
        boxed.node.SetParent(holder.node, false);
        Assert.True(Physics.Raycast(new Vector3(-20, 5, 0), down, out hit, 10f));
        Assert.Same(boxed, hit.collider!.sceneObject);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 10), down, out hit, 10f));
        Assert.Same(other, hit.collider!.sceneObject);
    }
}
