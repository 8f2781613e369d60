namespace Orin.Engine;

/// <summary>Triangles over vertices with optional texture coordinates and vertex colours.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertexArray = [];
    private int[] triangleArray = [];

    public Vector3[] vertices
    {
        get => (Vector3[])vertexArray.Clone();
        set => vertexArray = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>Three vertex indices per triangle; every index must name a vertex.</summary>
    public int[] triangles
    {
        get => (int[])triangleArray.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"triangles need a multiple of 3 indices, got {value.Length}", nameof(value));
            foreach (int i in value)
            {
                if ((uint)i >= (uint)vertexArray.Length)
                    throw new ArgumentException($"triangle index {i} is outside the {vertexArray.Length} vertices", nameof(value));
            }
            triangleArray = (int[])value.Clone();
        }
    }

    public Vector2[] uv { get; set; } = [];
    public Color[] colors { get; set; } = [];

    public int vertexCount => vertexArray.Length;

    public Bounds bounds
    {
        get
        {
            if (vertexArray.Length == 0)
                return default;
            Vector3 min = vertexArray[0], max = vertexArray[0];
            foreach (Vector3 v in vertexArray)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return new Bounds((min + max) / 2f, max - min);
        }
    }

    public void Clear()
    {
        triangleArray = [];
        vertexArray = [];
        uv = [];
        colors = [];
    }

    internal ReadOnlySpan<Vector3> VertexSpan => vertexArray;
    internal ReadOnlySpan<int> TriangleSpan => triangleArray;
}
