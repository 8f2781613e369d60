namespace Orin.Engine;

/// <summary>A UI graphic whose triangles come from code: each time the canvas draws it, it asks for
/// its mesh in the rectangle's local space (canvas units) and draws it with <see cref="texture"/>
/// (none: plain colour).</summary>
public abstract class MeshGraphic : Graphic
{
    private readonly UIMesh scratch = new();

    public Texture? texture;

    /// <summary>Fills the mesh: vertices, colours and uvs, and index triples.</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh);

    /// <summary>The mesh as it would be drawn now.</summary>
    public UIMesh BuildMesh()
    {
        scratch.Clear();
        OnPopulateMesh(scratch);
        return scratch;
    }

    internal override void Emit(DrawList list, Rect? clip, float pixelsPerUnit)
    {
        UIMesh mesh = BuildMesh();
        Matrix4x4 m = node.localToWorldMatrix;
        List<DrawVertex> v = mesh.vertices;
        List<int> t = mesh.indices;
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Count || (uint)t[i + 1] >= (uint)v.Count || (uint)t[i + 2] >= (uint)v.Count)
                continue;
            list.AddTriangle(texture, clip, World(v[t[i]]), World(v[t[i + 1]]), World(v[t[i + 2]]));
        }

        DrawVertex World(DrawVertex d) => new(m.MultiplyPoint3x4(d.position), d.uv, d.color);
    }
}

/// <summary>Vertices and triangles a <see cref="MeshGraphic"/> draws.</summary>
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
