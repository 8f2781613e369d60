/*
 * Checks the meshes that two components build: the sea grid of SeaRenderer, with or without a
 * hole, and the single mesh and atlas that CommonMeshCombine makes from a group's children. Tests
 * add the components, set their values and run one engine step, after which the mesh can be read
 * from the MeshFilter. Changes to the sea made after that step are followed by a call to
 * UpdateMesh. A sea cell has four vertices of its own and six indices, and the grid is centred on
 * its object.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class MeshComponentTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Sea_grid_with_the_defaults()
    {
        var o = new SceneObject("sea");
        o.AddComponent<MeshFilter>();
        MeshRenderer mr = o.AddComponent<MeshRenderer>();
        SeaRenderer sea = o.AddComponent<SeaRenderer>();
        sea.seaMaterial = new Material("Sea/Waves");
        Engine.Engine.Step(0.1f);
        Mesh mesh = o.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal("seaMesh", mesh.name);
        // 30 columns by 15 rows of 100 units make 450 cells, each with four vertices that it does
        // not share with its neighbours. The same figures give 2700 indices and bounds of 3000 by
        // 1500.
        Assert.Equal(1800, mesh.vertexCount);
        Assert.Equal(2700, mesh.triangles.Length);
        Bounds b = mesh.bounds;
        Assert.Equal(new Vector3(-1500f, -750f, 0f), b.min);
        Assert.Equal(new Vector3(1500f, 750f, 0f), b.max);
        float[] alphas = [.. mesh.colors.Select(c => c.a)];
        // Alpha rises by 0.03 with each row, from 0.55 at the bottom edge to 0.55 + 15 * 0.03 = 1
        // at the top.
        Assert.Equal(0.55f, alphas.Min(), 4);
        Assert.Equal(1f, alphas.Max(), 4);
        // The first cell is at the bottom left; its upper edge is one row's attenuation brighter.
        Assert.Equal(0.55f, mesh.colors[0].a, 4);
        Assert.Equal(0.58f, mesh.colors[2].a, 4);
        Assert.Equal(new Color(137f / 255f, 63f / 255f, 128f / 255f, 0.55f), mesh.colors[1]);
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.triangles.Take(6));
        Assert.Equal(new Color(0f, 0.45f, 0.63f, 1f), mr.sharedMaterial!.GetColor("_SeaColor"));
        Assert.Equal("Sea/Waves", mr.sharedMaterial.shader.name);

        sea.seaWidth = 0;
        sea.UpdateMesh();
        // No columns means no cells, and the mesh fetched before the update must show it.
        Assert.Equal(0, mesh.vertexCount);
    }

    /// <summary>
    /// A hole is cut down to the part that lies on the grid: x = -1 with width 3 spans columns -1
    /// to 1, and only 0 and 1 exist. In the last case x + width is beyond the int range and would
    /// wrap round to -2, yet no cell may be lost.
    /// </summary>
    [Theory]
    // x, y, width, height of the hole; the cells left out of a 4 × 3 grid (column, row)
    [InlineData(1, 1, 2, 1, "1,1 2,1")]
    [InlineData(-1, 2, 3, 5, "0,2 1,2")]           // reaching past the left and top edges: what it covers
    [InlineData(3, 0, 1, 3, "3,0 3,1 3,2")]
    [InlineData(0, 0, 4, 3, "0,0 0,1 0,2 1,0 1,1 1,2 2,0 2,1 2,2 3,0 3,1 3,2")]
    [InlineData(1, 1, 0, 2, "")]                   // no width: no hole
    [InlineData(1, 1, -2, 2, "")]
    [InlineData(5, 0, 2, 3, "")]                   // beside the grid
    [InlineData(int.MaxValue, 0, int.MaxValue, 3, "")]
    public void A_hole_leaves_its_cells_out_and_the_others_as_they_were(int x, int y, int width, int height, string outCells)
    {
        var o = new SceneObject("sea");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        SeaRenderer sea = o.AddComponent<SeaRenderer>();
        sea.seaWidth = 4;
        sea.seaHeight = 3;
        sea.seaAttenuation = 0.1f;
        Engine.Engine.Step(0.1f);
        Mesh whole = o.GetComponent<MeshFilter>()!.sharedMesh!;
        // each cell of the whole grid by its lower left corner: its four vertices and colours
        Dictionary<(float, float), (Vector3[] V, Color[] C)> Cells(Mesh m)
        {
            var cells = new Dictionary<(float, float), (Vector3[], Color[])>();
            // Relies on the vertices coming in groups of four with the lower left corner first.
            // The keys are exact floats, so a kept cell must have the very same corner in both
            // meshes.
            for (int t = 0; t < m.vertexCount; t += 4)
                cells[(m.vertices[t].x, m.vertices[t].y)] = (m.vertices[t..(t + 4)], m.colors[t..(t + 4)]);
            return cells;
        }
        // The array ranges are copies, so these cells stay as they are when the mesh is rebuilt
        // below.
        var all = Cells(whole);
        Assert.Equal(12, all.Count);

        (sea.seaHoleX, sea.seaHoleY, sea.seaHoleWidth, sea.seaHoleHeight) = (x, y, width, height);
        sea.UpdateMesh();
        Mesh cut = o.GetComponent<MeshFilter>()!.sharedMesh!;
        var kept = Cells(cut);
        string[] expectedOut = outCells.Length == 0 ? [] : outCells.Split(' ');
        // Turns a corner back into column and row. The 4 by 3 grid begins at (-200, -150), so the
        // corner (-100, -50) gives "1,1".
        var left = all.Keys.Where(k => !kept.ContainsKey(k)).Select(k => $"{(k.Item1 + 200) / 100},{(k.Item2 + 150) / 100}").Order().ToArray();
        Assert.Equal(expectedOut.Order().ToArray(), left);
        Assert.Equal(4 * kept.Count, cut.vertexCount);
        Assert.Equal(6 * kept.Count, cut.triangles.Length);
        foreach (var (corner, cell) in kept)
        {
            Assert.Equal(all[corner].V, cell.V);
            Assert.Equal(all[corner].C, cell.C);
        }
        // every cell still draws as its two triangles over its own four vertices
        for (int k = 0; k < cut.triangles.Length; k += 6)
        {
            int t = cut.triangles[k];
            // The indices are checked relative to the cell's first vertex, as that vertex moves
            // forward in the list when cells before it are left out.
            Assert.Equal([t, t + 2, t + 1, t, t + 3, t + 2], cut.triangles[k..(k + 6)]);
        }
    }

    [Fact]
    public void Two_children_share_one_atlas_ten_texels_apart_and_draw_as_one_mesh()
    {
        var group = new SceneObject("group");
        // Moves the group off the origin, so that a mesh built in world space would differ from
        // one in the group's space: x would be 8 and not 3 at the corner checked below.
        group.node.position = new Vector3(5f, 0f, 0f);
        // One plain colour for each texture, so a single atlas texel tells which of them it came
        // from.
        Color32[] fills = [new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)];
        for (int i = 0; i < 2; i++)
        {
            var child = new SceneObject("c" + i);
            child.node.SetParent(group.node, false);
            child.node.localPosition = new Vector3(i * 2f, 0f, 0f);
            var tex = new Texture2D(256, 256) { name = "t" + i };
            tex.SetPixels32([.. Enumerable.Repeat(fills[i], 256 * 256)]);
            child.AddComponent<MeshFilter>().sharedMesh = Quad();
            child.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Texture") { mainTexture = tex };
        }
        CommonMeshCombine combine = group.AddComponent<CommonMeshCombine>();
        Engine.Engine.Step(0.1f);

        Texture2D atlas = combine.atlas!;
        // Two textures of 256 and the gap of ten need 522 texels, more than 512, so the atlas
        // takes the next power of two. The first fills columns 0 to 255, the gap 256 to 265, and
        // the second starts at 266.
        Assert.Equal(1024, atlas.width);
        Assert.Equal((Color)fills[0], atlas.GetPixel(255, 0));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), atlas.GetPixel(260, 0));
        Assert.Equal((Color)fills[1], atlas.GetPixel(266, 0));
        Assert.Equal(266f / 1024f, combine.packedRects[1].x, 5);

        Mesh mesh = group.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(8, mesh.vertexCount);
        // Second child's corner in the group's space, its uv in the second rectangle.
        Assert.Equal(new Vector3(3f, 1f, 0f), mesh.vertices[6]);
        // Vertex 6 is the third one of the second quad (4 + 2), whose own uv is (1, 1), so it
        // lands on the far corner of the second rectangle.
        Assert.Equal(new Vector2((266f + 256f) / 1024f, 256f / 1024f), mesh.uv[6]);
        Assert.Same(atlas, group.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
        Assert.Equal("Unlit/Texture", group.GetComponent<MeshRenderer>()!.sharedMaterial!.shader.name);
        // The group shows the combined mesh, so its sources must be switched off or they would be
        // drawn twice.
        Assert.All(group.GetComponentsInChildren<MeshFilter>(true).Where(f => f.sceneObject != group), f => Assert.False(f.sceneObject.activeSelf));
    }

    /// <summary>
    /// A unit square whose uv equals its position, which makes each corner easy to follow into the
    /// atlas.
    /// </summary>
    private static Mesh Quad()
    {
        Mesh m = new();
        m.vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        m.triangles = [0, 1, 2, 0, 2, 3];
        m.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        return m;
    }
}
