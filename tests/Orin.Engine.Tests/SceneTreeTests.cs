/*
 * Checks how scene nodes combine placement, order and active state through their parents, and how
 * rect nodes are laid out inside a parent rect. The tests build small trees of SceneObjects,
 * change local or world values on their nodes, and read the other side back. Expected positions
 * are worked out by hand from scale, then rotation, then translation. The engine state they read,
 * such as the active scene, the screen size, the Journal and the Recorder, is shared rather than
 * held by the nodes, so a test sets or clears what it depends on before acting.
 */
namespace Orin.Engine.Tests;

public sealed class SceneTreeTests : EngineTest
{
    /// <summary>
    /// Compares by distance with a tolerance of 0.0001, because rotations go through floating-point
    /// trigonometry and seldom land exactly on whole numbers.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_through_the_parents()
    {
        var parent = new SceneObject("parent").node;
        parent.localPosition = new Vector3(10f, 0f, 0f);
        parent.localRotation = Quaternion.Euler(0f, 90f, 0f);
        parent.localScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("child").node;
        child.SetParent(parent, worldPositionStays: false);
        // The local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned 90° about Y to (2, 0, 0), then
        // moved by the parent's (10, 0, 0), which gives (12, 0, 0).
        child.localPosition = new Vector3(0f, 0f, 1f);

        Near(new Vector3(12f, 0f, 0f), child.position);
        Near(Vector3.right, child.forward);
        Near(new Vector3(2f, 2f, 2f), child.lossyScale);
        Near(child.position, child.localToWorldMatrix.MultiplyPoint(Vector3.zero));
        Near(new Vector3(0f, 0f, 1f), parent.InverseTransformPoint(child.position));
        // A direction is turned but not scaled, so the result has length 1 despite the parent's
        // scale of 2.
        Near(Vector3.right, parent.TransformDirection(Vector3.forward));

        // Setting the world position solves for the local one: (10, 4, 0) less the parent's
        // position is (0, 4, 0), the turn about Y leaves it alone, and dividing by scale 2 gives
        // (0, 2, 0).
        child.position = new Vector3(10f, 4f, 0f);
        Near(new Vector3(0f, 2f, 0f), child.localPosition);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_unless_told_not_to()
    {
        var parent = new SceneObject("parent").node;
        parent.position = new Vector3(5f, 0f, 0f);
        parent.rotation = Quaternion.Euler(0f, 0f, 90f);
        var a = new SceneObject("a").node;
        a.position = new Vector3(1f, 2f, 3f);
        var b = new SceneObject("b").node;
        b.localPosition = new Vector3(1f, 2f, 3f);

        // To stay at world (1, 2, 3), a needs a new local position: its offset (-4, 2, 3) from the
        // parent, turned back by 90° about Z, is (2, 4, 3). b keeps its local numbers instead, so
        // its world placement moves.
        a.SetParent(parent);
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1f, 2f, 3f), a.position);
        Assert.True(a.rotation == Quaternion.identity);
        Near(new Vector3(1f, 2f, 3f), b.localPosition);

        // Detaching keeps the world placement too, and a node without a parent must be listed
        // among the active scene's roots.
        a.SetParent(null);
        Near(new Vector3(1f, 2f, 3f), a.position);
        Assert.Null(a.parent);
        Assert.Contains(a.sceneObject, SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void Children_keep_index_order_and_paths_find_direct_children()
    {
        var root = new SceneObject("root").node;
        SceneNode Child(string name, SceneNode parent)
        {
            var n = new SceneObject(name).node;
            n.SetParent(parent, false);
            return n;
        }
        var a = Child("a", root);
        var b = Child("b", root);
        var c = Child("c", root);
        var deep = Child("deep", b);

        Assert.Equal([a, b, c], Enumerable.Range(0, root.childCount).Select(root.GetChild));
        // Moving a child to an index shifts the others along without changing their relative
        // order, so a, b, c becomes c, a, b.
        c.SetSiblingIndex(0);
        Assert.Equal([c, a, b], Enumerable.Range(0, root.childCount).Select(root.GetChild));
        Assert.Equal(2, b.GetSiblingIndex());
        // An index past the end is clamped to the last place, here 2 of three children, whereas
        // GetChild with an index past the end throws.
        b.SetSiblingIndex(99);
        Assert.Equal(2, b.GetSiblingIndex());

        // Each part of the path is looked up among the direct children of the node reached so far,
        // so "deep" is not found from the root although it is a grandchild.
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("deep"));
        Assert.Null(root.Find("b/missing"));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
    }

    [Fact]
    public void A_node_cannot_be_put_under_itself_or_its_children()
    {
        var a = new SceneObject("a").node;
        var b = new SceneObject("b").node;
        b.SetParent(a);
        // This would close a loop, a under b under a. The request is refused with one logged error
        // rather than an exception, and both parent links stay as they were.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
        Assert.Single(Recorder.Errors);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates()
    {
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var p = Probe.Make("p");
        // Drops whatever making the probe wrote, so that the journal holds just the effect of the
        // move.
        Journal.Clear();
        p.node.SetParent(hidden.node);
        Assert.Equal(["p.OnDisable"], Journal.Take());
        Assert.False(p.isActiveAndEnabled);
    }

    [Fact]
    public void Translate_Rotate_and_LookAt()
    {
        var n = new SceneObject("n").node;
        n.Rotate(0f, 90f, 0f);
        // Without a space argument the move follows the node's own axes: after the 90° turn its
        // forward is world right, so it lands on (1, 0, 0). The Space.World call below adds (0, 0,
        // 1) whatever the turn.
        n.Translate(Vector3.forward);
        Near(Vector3.right, n.position);
        n.Translate(Vector3.forward, Space.World);
        Near(new Vector3(1f, 0f, 1f), n.position);
        n.LookAt(new Vector3(1f, 0f, 5f));
        Near(Vector3.forward, n.forward);
        n.eulerAngles = new Vector3(0f, 180f, 0f);
        Near(Vector3.back, n.forward);
    }

    /// <summary>
    /// The size is the anchor span times the parent size plus sizeDelta: in the third row 400 - 20
    /// = 380 and 200 - 10 = 190. The position counts from the anchor point: in the last row the
    /// corner (-200, -100) plus (50, 50) gives (-150, -50).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, sizeDelta, anchoredPosition -> rect size, local position
    [InlineData(0f, 1f, 0f, 0f, 0f, 0f, 400f, 200f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 100f, 50f, 10f, 0f, 100f, 50f, 10f, 0f)]
    [InlineData(0f, 1f, -20f, -10f, 0f, 5f, 380f, 190f, 0f, 5f)]
    [InlineData(0f, 0f, 100f, 100f, 50f, 50f, 100f, 100f, -150f, -50f)]
    public void A_rect_node_is_placed_by_its_anchors_in_the_parent_rect(
        float aMin, float aMax, float sizeX, float sizeY, float posX, float posY,
        float width, float height, float localX, float localY)
    {
        // The canvas has no parent rect, so its anchors stretch over the screen, and this size is
        // where the expected 400 by 200 comes from.
        Screen.SetSize(400, 200);
        var canvas = (RectNode)new SceneObject("canvas", rect: true).node;
        canvas.anchorMin = Vector2.zero;
        canvas.anchorMax = Vector2.one;
        canvas.sizeDelta = Vector2.zero;
        Assert.Equal(new Rect(-200f, -100f, 400f, 200f), canvas.rect);
        Near(new Vector3(200f, 100f, 0f), canvas.localPosition);

        var panel = (RectNode)new SceneObject("panel", rect: true).node;
        panel.SetParent(canvas, false);
        panel.anchorMin = new Vector2(aMin, aMin);
        panel.anchorMax = new Vector2(aMax, aMax);
        panel.sizeDelta = new Vector2(sizeX, sizeY);
        panel.anchoredPosition = new Vector2(posX, posY);

        Assert.Equal(new Vector2(width, height), panel.rect.size);
        Near(new Vector3(localX, localY, 0f), panel.localPosition);
        // The link works both ways: writing localPosition moves anchoredPosition by the same step
        // in x, while the depth of 3 has no place in the two-dimensional value.
        panel.localPosition = new Vector3(localX + 1f, localY, 3f);
        Assert.Equal(new Vector2(posX + 1f, posY), panel.anchoredPosition);
    }
}
