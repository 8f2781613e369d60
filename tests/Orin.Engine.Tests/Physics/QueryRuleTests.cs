/*
 * Checks which colliders the Physics queries report and at what distance. Many tests put unit
 * boxes on the Z axis with BoxAt and cast from From along +Z, so a box centred at z is entered at
 * distance z + 9.5. Changes to nodes, shapes and flags must show in the very next query; a Step
 * appears only where a deferred Destroy or a scene load has to take effect.
 */
namespace Orin.Engine.Tests;

/// <summary>What a query sees: layers and masks, the ignore-raycast layer, distance, triggers,
/// enabled and active flags, moves between queries, and the all-hits variants.</summary>
public sealed class QueryRuleTests : EngineTest
{
    /// <summary>A unit box (size 1) at (0, 0, z) on a layer.</summary>
    private static BoxCollider BoxAt(float z, int layer = 0, string name = "box")
    {
        // Layer and position are set before the collider is added. Its default size puts the front
        // and back faces at z - 0.5 and z + 0.5.
        var obj = new SceneObject(name) { layer = layer };
        obj.node.position = new Vector3(0f, 0f, z);
        return obj.AddComponent<BoxCollider>();
    }

    private static readonly Vector3 From = new(0f, 0f, -10f);

    [Fact]
    public void Layer_names_have_built_in_defaults_and_take_the_games_names()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        // An unknown name gives -1, while an index without a name, even one past 31 such as 40,
        // gives an empty string.
        Assert.Equal(-1, LayerMask.NameToLayer("Plane"));
        Assert.Equal("", LayerMask.LayerToName(9));
        Assert.Equal("", LayerMask.LayerToName(40));

        // The given names are added to the built-in ones, so UI keeps layer 5.
        Physics.SetLayerNames(new Dictionary<int, string> { [8] = "Plane", [9] = "Hero" });
        Assert.Equal(8, LayerMask.NameToLayer("Plane"));
        Assert.Equal("Hero", LayerMask.LayerToName(9));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        // Names that are not known add no bit: the mask is 256 + 32 = 288.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("Plane", "UI", "NoSuchLayer"));
        // Layers run from 0 to 31, one for each bit of the mask, so 32 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.SetLayerNames(new Dictionary<int, string> { [32] = "Beyond" }));

        // After a reset the names come from the start options alone: Plane moves to 31 and Hero is
        // unknown again.
        Engine.Reset();
        Engine.Start(new EngineOptions { DataPath = DataDir, LayerNames = new Dictionary<int, string> { [31] = "Plane" } });
        Assert.Equal(31, LayerMask.NameToLayer("Plane"));
        Assert.Equal(-1, LayerMask.NameToLayer("Hero"));
    }

    [Fact]
    public void Masks_shift_layer_indices_modulo_32()
    {
        BoxAt(0f, layer: 1, name: "one");
        BoxAt(-3f, layer: 3, name: "three");
        // C# uses only the low five bits of an int's shift count, so 1 << 33 equals 1 << 1. The
        // ray must pass through the nearer box on layer 3 to reach "one".
        int layer = 33;
        Assert.True(Physics.Raycast(From, Vector3.forward, out RaycastHit hit, 100f, 1 << layer));
        Assert.Equal("one", hit.sceneObject!.name);

        // an unnamed layer gives -1, whose mask is bit 31
        BoxAt(-6f, layer: 31, name: "top");
        Assert.True(Physics.Raycast(From, Vector3.forward, out hit, 100f, 1 << LayerMask.NameToLayer("Plane")));
        Assert.Equal("top", hit.sceneObject!.name);
        // Now "top" is the nearest box, and the mask has to skip it.
        Assert.True(Physics.Raycast(From, Vector3.forward, out hit, 100f, 1 << 3));
        Assert.Equal("three", hit.sceneObject!.name);
    }

    [Fact]
    public void Rays_never_hit_the_ignore_raycast_layer_but_overlaps_with_its_bit_do()
    {
        // Rays leave this layer out even when the mask names it, whereas overlaps go by the mask
        // alone. The default mask of OverlapSphere includes the layer, which is why the box is
        // found.
        BoxCollider ignored = BoxAt(0f, layer: Physics.IgnoreRaycastLayer);
        Assert.False(Physics.Raycast(From, Vector3.forward));
        Assert.False(Physics.Raycast(From, Vector3.forward, 100f, Physics.AllLayers));
        Assert.Empty(Physics.RaycastAll(From, Vector3.forward, 100f, Physics.AllLayers));
        Assert.False(Physics.Linecast(From, Vector3.zero, Physics.AllLayers));
        Assert.Equal([ignored], Physics.OverlapSphere(Vector3.zero, 0.1f));
        Assert.False(Physics.CheckSphere(Vector3.zero, 0.1f), "the default mask of a check leaves that layer out");
    }

    [Fact]
    public void The_nearest_hit_within_the_distance_wins()
    {
        // The far box is created first, so taking the first collider made would give the wrong
        // answer.
        BoxCollider far = BoxAt(5f, name: "far");
        BoxCollider near = BoxAt(0f, name: "near");
        // The direction has length 3, yet the distance is 9.5: it is measured in world units, not
        // in multiples of the direction.
        Assert.True(Physics.Raycast(new Ray(From, Vector3.forward * 3f), out RaycastHit hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0f, 0f, -0.5f), hit.point);
        Assert.Equal(Vector3.back, hit.normal);
        // The front face is 9.5 away, so these two limits fall just short of it and just past it.
        Assert.False(Physics.Raycast(From, Vector3.forward, 9.49f));
        Assert.True(Physics.Raycast(From, Vector3.forward, 9.51f));
        Assert.False(Physics.Raycast(From, Vector3.zero), "a zero direction finds nothing");
        Assert.False(Physics.Raycast(From, Vector3.forward, -1f));

        RaycastHit[] all = Physics.RaycastAll(From, Vector3.forward);
        Assert.Equal(2, all.Length);
        // Sorted first, because the order of RaycastAll is not relied on. The boxes at 0 and 5
        // give 9.5 and 14.5, so a limit of 12 keeps one.
        Assert.Equal([9.5f, 14.5f], all.Select(h => h.distance).Order().Select(d => MathF.Round(d, 3)));
        Assert.Single(Physics.RaycastAll(From, Vector3.forward, 12f));

        Assert.True(Physics.Linecast(From, new Vector3(0f, 0f, 10f), out hit));
        Assert.Same(near, hit.collider);
        // The line ends at z = -0.6, just before the face at -0.5.
        Assert.False(Physics.Linecast(From, new Vector3(0f, 0f, -0.6f)));
        // Starting at z = 1 puts the near box, which ends at 0.5, behind the ray.
        Assert.Same(far, Physics.RaycastAll(new Vector3(0f, 0f, 1f), Vector3.forward).Single().collider);
    }

    [Fact]
    public void Triggers_are_hit_as_the_global_switch_or_the_query_says()
    {
        BoxAt(0f).isTrigger = true;
        Assert.True(Physics.queriesHitTriggers);
        Assert.True(Physics.Raycast(From, Vector3.forward));
        // The argument of a query overrides the global switch both ways: Ignore skips triggers
        // while the switch is on, and Collide below finds them while it is off.
        Assert.False(Physics.Raycast(From, Vector3.forward, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Physics.queriesHitTriggers = false;
        Assert.False(Physics.Raycast(From, Vector3.forward));
        Assert.Empty(Physics.OverlapSphere(Vector3.zero, 1f));
        Assert.True(Physics.Raycast(From, Vector3.forward, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit()
    {
        BoxCollider box = BoxAt(0f);
        box.enabled = false;
        Assert.False(Physics.Raycast(From, Vector3.forward));
        // The collider's own Raycast obeys the enabled flag too, not just the scene-wide query.
        Assert.False(box.Raycast(new Ray(From, Vector3.forward), out _, 100f));
        box.enabled = true;
        Assert.True(Physics.Raycast(From, Vector3.forward));

        var parent = new SceneObject("parent");
        box.node.SetParent(parent.node);
        // The box itself stays enabled; an inactive ancestor is enough to take it out of queries.
        parent.SetActive(false);
        Assert.False(Physics.Raycast(From, Vector3.forward));
        parent.SetActive(true);
        Assert.True(Physics.Raycast(From, Vector3.forward));

        EngineObject.Destroy(parent);
        // Destroy is deferred, so a frame has to pass before the collider is gone.
        Step();
        Assert.False(Physics.Raycast(From, Vector3.forward));
    }

    [Fact]
    public void Queries_see_moves_of_the_node_its_parents_and_the_shape_at_once()
    {
        BoxCollider box = BoxAt(0f);
        var parent = new SceneObject("parent");
        // The new parent is at the origin, so the box does not move here; later changes to the
        // parent carry it along.
        box.node.SetParent(parent.node);
        Assert.True(Physics.Raycast(From, Vector3.forward));
        parent.node.position = new Vector3(5f, 0f, 0f);
        Assert.False(Physics.Raycast(From, Vector3.forward));
        Assert.True(Physics.Raycast(From + new Vector3(5f, 0f, 0f), Vector3.forward, out RaycastHit hit));
        Assert.Equal(9.5f, hit.distance, 4);
        // A depth of 3 puts the front face at z = -1.5, which is 8.5 from the start.
        box.size = new Vector3(1f, 1f, 3f);
        Assert.True(Physics.Raycast(From + new Vector3(5f, 0f, 0f), Vector3.forward, out hit));
        Assert.Equal(8.5f, hit.distance, 4);
        // The parent's scale doubles that depth to 6, so the face is at z = -3 and the distance is
        // 7.
        parent.node.localScale = new Vector3(1f, 1f, 2f);
        Assert.True(Physics.Raycast(From + new Vector3(5f, 0f, 0f), Vector3.forward, out hit));
        Assert.Equal(7f, hit.distance, 4);
        box.sceneObject.layer = 6;
        // The mask holds every layer but 6, so the miss shows that the new layer is seen at once.
        Assert.False(Physics.Raycast(From + new Vector3(5f, 0f, 0f), Vector3.forward, 100f, ~(1 << 6)));
    }

    [Fact]
    public void Colliders_on_rectangle_nodes_follow_their_layout()
    {
        BoxAt(20f, name: "plain");
        var panel = new SceneObject("panel", rect: true);
        var box = panel.AddComponent<BoxCollider>();
        // An object made with rect: true has a RectNode as its node, so the cast holds.
        var rect = (RectNode)panel.node;
        Vector3 start = rect.position + From;
        Assert.True(Physics.Raycast(start, Vector3.forward, out RaycastHit hit));
        Assert.Same(box, hit.collider);
        // Moving the anchored position must move the collider with it, without a Step.
        rect.anchoredPosition += new Vector2(5f, 0f);
        Assert.True(Physics.Raycast(start + new Vector3(5f, 0f, 0f), Vector3.forward, out hit));
        Assert.Same(box, hit.collider);
        // The limit of 25 keeps the plain box at z = 20 out of reach, so a hit here could only
        // come from the panel's old place.
        Assert.False(Physics.Raycast(start, Vector3.forward, 25f));
    }

    [Fact]
    public void Colliders_come_from_scene_documents_and_copies()
    {
        SceneManager.RegisterScene("Field", """
            { "objects": [
                { "name": "Ground", "layer": 8, "node": { "position": [0, -1, 0], "scale": [10, 1, 10] },
                  "components": [ { "type": "BoxCollider", "fields": { "center": [0, -0.5, 0], "size": [1, 1, 1] } } ] },
                { "name": "Zone", "components": [ { "type": "SphereCollider", "fields": { "radius": 2, "isTrigger": true } },
                                                  { "type": "CapsuleCollider", "enabled": false, "fields": { "direction": 2, "height": 5 } } ] },
                { "name": "Wall", "components": [ { "type": "MeshCollider", "fields": {
                    "vertices": [[-1, -1, 5], [-1, 1, 5], [1, 1, 5], [1, -1, 5]], "triangles": [0, 1, 2, 0, 2, 3] } } ] }
            ] }
            """);
        SceneManager.LoadScene("Field");
        Step();
        // Ground's box has its centre at y = -0.5 inside a node at y = -1, so its top is at -1.
        // The scale of 10 stretches it to 5 on each side, which covers x = 3 and z = 3.
        Assert.True(Physics.Raycast(new Vector3(3f, 10f, 3f), Vector3.down, out RaycastHit hit, 100f, 1 << 8));
        Assert.Equal("Ground", hit.sceneObject!.name);
        Assert.Equal(-1f, hit.point.y, 4);
        // Mask 1 is layer 0 only, which leaves Ground out. The trigger sphere of radius 2 has its
        // top at y = 2, so the distance from y = 10 is 8.
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), Vector3.down, out hit, 100f, 1));
        Assert.Equal("Zone", hit.sceneObject!.name);
        Assert.Equal(8f, hit.distance, 4);
        Assert.False(SceneObject.Find("Zone")!.GetComponent<CapsuleCollider>()!.enabled);
        // Ignore skips the trigger sphere around the start point, so the ray goes on to the wall
        // at z = 5. The wall is split along x = y, and (0.5, 0.2) lies on the side of the second
        // triangle, index 1.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 0.2f, 0f), Vector3.forward, out hit, 10f, 1, QueryTriggerInteraction.Ignore));
        Assert.Equal(1, hit.triangleIndex);

        SceneObject copy = EngineObject.Instantiate(SceneObject.Find("Ground")!);
        // Ground ends at x = 5, so a hit at x = 50 proves that the copy has its own collider,
        // which follows its own node.
        copy.node.position = new Vector3(50f, -1f, 0f);
        Assert.True(Physics.Raycast(new Vector3(50f, 10f, 0f), Vector3.down, out hit, 100f, 1 << 8));
        Assert.Same(copy, hit.sceneObject);
    }

    [Fact]
    public void Bad_mesh_triangles_are_logged_once_and_left_out()
    {
        var mesh = new SceneObject("mesh").AddComponent<MeshCollider>();
        mesh.vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0)];
        // Index 7 is beyond the three vertices and the last 1 is an incomplete triple, so only the
        // middle triangle remains. It is still reported as index 1, its place in the given array.
        mesh.triangles = [0, 1, 7, 0, 1, 2, 1];
        Assert.True(Physics.Raycast(new Vector3(-0.5f, 0.5f, -1f), Vector3.forward, out RaycastHit hit));
        Assert.Equal(1, hit.triangleIndex);
        // Gives the mesh another chance to be reported; both defects together must still leave a
        // single log entry.
        Physics.SyncTransforms();
        Assert.Single(Recorder.Entries, e => e.Message.Contains("MeshCollider on 'mesh'", StringComparison.Ordinal));
    }
}
