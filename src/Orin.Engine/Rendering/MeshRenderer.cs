namespace Orin.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material: vertex colours times the tint.
/// A renderer merged into a static batch draws nothing itself while the batch draws.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The batch this renderer's mesh was merged into.</summary>
    internal StaticBatch? batchedIn;

    /// <summary>The batch this renderer draws in place of its filter's mesh.</summary>
    internal StaticBatch? batch;

    public bool isPartOfStaticBatch => batchedIn is not null;

    internal override void Emit(DrawList list, Camera camera)
    {
        if (batch is not null)
        {
            EmitBatch(list, batch);
            return;
        }
        if (batchedIn is { draws: true })
            return;
        Mesh? mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null)
            return;
        EmitTriangles(list, mesh, 0, mesh.TriangleSpan.Length, node.localToWorldMatrix, effectiveColor, EffectiveTexture(null));
    }

    private void EmitBatch(DrawList list, StaticBatch b)
    {
        Matrix4x4 m = node.localToWorldMatrix;
        foreach (StaticBatch.Part part in b.parts)
        {
            MeshRenderer source = part.Source;
            if (!source || !source.isActiveAndEnabled)
                continue;
            EmitTriangles(list, b.mesh, part.FirstIndex, part.IndexCount, m, source.effectiveColor, source.EffectiveTexture(null));
        }
    }

    /// <summary>Normals go through the inverse transpose, so scaled objects keep them square to their faces.</summary>
    internal static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        Matrix4x4 inv = m.inverse, t = default;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
                t[r, c] = inv[c, r];
        }
        return t;
    }

    private static void EmitTriangles(DrawList list, Mesh mesh, int first, int count, Matrix4x4 m, Color tint, Texture? texture)
    {
        ReadOnlySpan<int> t = mesh.TriangleSpan.Slice(first, count);
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        ReadOnlySpan<Vector3> n = mesh.NormalSpan;
        Vector2[] uv = mesh.uv;
        Color[] colors = mesh.colors;
        Matrix4x4 normalMatrix = NormalMatrix(m);
        for (int i = 0; i + 2 < t.Length; i += 3)
            list.AddTriangle(texture, null, Vertex(t[i], v, n), Vertex(t[i + 1], v, n), Vertex(t[i + 2], v, n));

        DrawVertex Vertex(int i, ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n) =>
            new(m.MultiplyPoint3x4(v[i]), i < uv.Length ? uv[i] : Vector2.zero, (i < colors.Length ? colors[i] : Color.white) * tint,
                i < n.Length ? normalMatrix.MultiplyVector(n[i]).normalized : Vector3.zero);
    }
}
