namespace Orin.Engine;

/// <summary>Vertices and triangles a UI graphic draws in place of its rectangle.</summary>
public sealed class UIMesh
{
    public readonly List<DrawVertex> vertices = [];
    public readonly List<int> indices = [];

    public int vertexCount => vertices.Count;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => vertices.Add(new DrawVertex(position, uv, color));

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
