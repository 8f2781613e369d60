namespace Orin.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material: vertex colours times the tint.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override void Emit(DrawList list, Camera camera)
    {
        Mesh? mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null)
            return;
        ReadOnlySpan<int> t = mesh.TriangleSpan;
        Vector3[] v = mesh.vertices;
        Vector2[] uv = mesh.uv;
        Color[] colors = mesh.colors;
        Matrix4x4 m = node.localToWorldMatrix;
        Color tint = effectiveColor;
        Texture? texture = EffectiveTexture(null);
        for (int i = 0; i + 2 < t.Length; i += 3)
            list.AddTriangle(texture, null, Vertex(t[i]), Vertex(t[i + 1]), Vertex(t[i + 2]));

        DrawVertex Vertex(int i) =>
            new(m.MultiplyPoint3x4(v[i]), i < uv.Length ? uv[i] : Vector2.zero, (i < colors.Length ? colors[i] : Color.white) * tint);
    }
}
