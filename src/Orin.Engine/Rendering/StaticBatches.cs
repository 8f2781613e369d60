namespace Orin.Engine;

/// <summary>Combines the meshes of objects that do not move into one mesh drawn by one renderer.</summary>
public static class StaticBatches
{
    /// <summary>Merges the meshes of <paramref name="objects"/> that have a <see cref="MeshRenderer"/> and a
    /// <see cref="MeshFilter"/> with a mesh into one mesh in <paramref name="staticBatchRoot"/>'s space, drawn
    /// by a renderer on the root (or on a child "Combined Mesh" when the root already draws a mesh of its
    /// own) with the first part's material. Objects already in a batch are left out. The merged mesh
    /// follows the root; the parts' later moves are not followed, but disabling a part's renderer or
    /// deactivating its object hides that part. Returns the batch's renderer, or none when nothing merged.</summary>
    public static MeshRenderer? Combine(IReadOnlyList<SceneObject> objects, SceneObject staticBatchRoot)
    {
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(staticBatchRoot);
        if (staticBatchRoot == null)
            throw new ArgumentException("the batch root is destroyed", nameof(staticBatchRoot));

        var sources = new List<(MeshRenderer Renderer, Mesh Mesh)>();
        foreach (SceneObject o in objects)
        {
            if (o == null || o.GetComponent<MeshRenderer>() is not { } r || r.isPartOfStaticBatch || r.batch is not null)
                continue;
            if (o.GetComponent<MeshFilter>()?.sharedMesh is not { } m || m == null || m.TriangleSpan.Length == 0)
                continue;
            sources.Add((r, m));
        }
        if (sources.Count == 0)
            return null;

        bool anyUv = sources.Exists(s => s.Mesh.uv.Length > 0);
        bool anyColor = sources.Exists(s => s.Mesh.colors.Length > 0);
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        var parts = new StaticBatch.Part[sources.Count];
        Matrix4x4 worldToRoot = staticBatchRoot.node.worldToLocalMatrix;
        for (int p = 0; p < sources.Count; p++)
        {
            (MeshRenderer r, Mesh m) = sources[p];
            Matrix4x4 toRoot = worldToRoot * r.node.localToWorldMatrix;
            int first = vertices.Count;
            ReadOnlySpan<Vector3> v = m.VertexSpan;
            Vector2[] mu = m.uv;
            Color[] mc = m.colors;
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(toRoot.MultiplyPoint3x4(v[i]));
                if (anyUv)
                    uv.Add(i < mu.Length ? mu[i] : Vector2.zero);
                if (anyColor)
                    colors.Add(i < mc.Length ? mc[i] : Color.white);
            }
            parts[p] = new StaticBatch.Part(r, triangles.Count, m.TriangleSpan.Length);
            foreach (int t in m.TriangleSpan)
                triangles.Add(first + t);
        }

        var mesh = new Mesh { name = $"Combined Mesh (root: {staticBatchRoot.name})" };
        mesh.vertices = [.. vertices];
        mesh.triangles = [.. triangles];
        mesh.uv = [.. uv];
        mesh.colors = [.. colors];

        SceneObject host = staticBatchRoot;
        if (host.GetComponent<MeshFilter>() is not null || host.GetComponent<Renderer>() is not null)
        {
            host = new SceneObject("Combined Mesh") { layer = staticBatchRoot.layer };
            host.node.SetParent(staticBatchRoot.node, worldPositionStays: false);
        }
        host.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = host.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = sources[0].Renderer.sharedMaterial;
        var batch = new StaticBatch(renderer, mesh, parts);
        renderer.batch = batch;
        foreach ((MeshRenderer r, _) in sources)
            r.batchedIn = batch;
        return renderer;
    }
}
