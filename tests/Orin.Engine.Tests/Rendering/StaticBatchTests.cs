/*
 * Merges triangle meshes with StaticBatches.Combine and compares the vertex positions that
 * SceneDrawList.Build emits before and after. The comparison covers order as well as place, so a
 * batch must reproduce its parts exactly, while still obeying each part's enabled and active
 * state.
 */
namespace Orin.Engine.Tests;

public sealed class StaticBatchTests : EngineTest
{
    private static Camera Cam()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.node.position = new Vector3(0f, 0f, -10f);
        return cam;
    }

    // One triangle with a vertex at the object's origin.
    private static MeshRenderer Tri(string name, Vector3 position, Material material)
    {
        // With the scale of 2, a position of (1, 0, 0) gives world vertices (1, 0, 0), (3, 0, 0)
        // and (1, 2, 0).
        var o = new SceneObject(name);
        o.node.position = position;
        o.node.localScale = new Vector3(2f, 2f, 2f);
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.right, Vector3.up] };
        mesh.triangles = [0, 1, 2];
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Builds into a fresh list each time, so results taken earlier stay valid as a baseline.
    /// </summary>
    private static Vector3[] Drawn(Camera cam)
    {
        var list = new DrawList();
        SceneDrawList.Build(cam, list);
        return [.. list.Vertices.ToArray().Select(v => v.position)];
    }

    [Fact]
    public void A_batch_draws_its_parts_where_they_were_once_and_hides_a_disabled_part()
    {
        Camera cam = Cam();
        var mat = new Material("Unlit/Color") { name = "m", color = Color.red };
        MeshRenderer a = Tri("a", new Vector3(1f, 0f, 0f), mat);
        MeshRenderer b = Tri("b", new Vector3(-3f, 1f, 0f), mat);
        var root = new SceneObject("root");
        // Away from the origin, so the batch has to convert vertices into the root's space.
        root.node.position = new Vector3(5f, 5f, 0f);
        Vector3[] before = Drawn(cam);

        MeshRenderer? batch = StaticBatches.Combine([a.sceneObject, b.sceneObject], root);

        Assert.NotNull(batch);
        Assert.Same(root, batch.sceneObject);
        Assert.True(a.isPartOfStaticBatch && b.isPartOfStaticBatch);
        Assert.Equal(6, batch.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        // The first vertex of "a" is at world (1, 0, 0); less the root's (5, 5, 0) that is (-4,
        // -5, 0).
        Assert.Equal(new Vector3(-4f, -5f, 0f), batch.GetComponent<MeshFilter>()!.sharedMesh!.vertices[0]);
        // Same triangles in the same places, drawn once (by the batch, not again by the parts).
        Assert.Equal(before, Drawn(cam));

        // Moving a part is not followed; moving the root moves the whole batch.
        a.node.position = new Vector3(100f, 0f, 0f);
        Assert.Equal(before, Drawn(cam));
        root.node.position += new Vector3(0f, 1f, 0f);
        Assert.All(Drawn(cam).Zip(before), p => Assert.Equal(p.Second + Vector3.up, p.First));

        // Each part owns 3 of the 6 vertices, so hiding them one by one leaves 3, then none.
        b.enabled = false;
        Assert.Equal(3, Drawn(cam).Length);
        a.sceneObject.SetActive(false);
        Assert.Empty(Drawn(cam));
    }

    [Fact]
    public void A_root_that_draws_a_mesh_of_its_own_gets_the_batch_on_a_child_and_nothing_is_merged_twice()
    {
        Camera cam = Cam();
        var mat = new Material("Unlit/Color") { name = "m" };
        MeshRenderer a = Tri("a", Vector3.zero, mat);
        MeshRenderer root = Tri("root", new Vector3(0f, 3f, 0f), mat);

        // The object without a mesh adds nothing and does not stop the merge.
        MeshRenderer? batch = StaticBatches.Combine([a.sceneObject, new SceneObject("empty")], root.sceneObject);

        Assert.NotNull(batch);
        Assert.Equal("Combined Mesh", batch.sceneObject.name);
        Assert.Same(root.node, batch.node.parent);
        // Three vertices from the batch and three from the root's own mesh.
        Assert.Equal(6, Drawn(cam).Length);
        // "a" already belongs to a batch, so nothing is left to combine and the result is null.
        Assert.Null(StaticBatches.Combine([a.sceneObject], root.sceneObject));
    }
}
