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

    private Vector3[] normalArray = [];

    /// <summary>One per vertex for lit shaders; none leaves the mesh unlit-looking (black under lights).</summary>
    public Vector3[] normals
    {
        get => (Vector3[])normalArray.Clone();
        set => normalArray = (Vector3[])(value ?? []).Clone();
    }

    /// <summary>Smooth normals: the area-weighted sum of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var sum = new Vector3[vertexArray.Length];
        for (int i = 0; i + 2 < triangleArray.Length; i += 3)
        {
            int a = triangleArray[i], b = triangleArray[i + 1], c = triangleArray[i + 2];
            Vector3 face = Vector3.Cross(vertexArray[b] - vertexArray[a], vertexArray[c] - vertexArray[a]);
            sum[a] += face;
            sum[b] += face;
            sum[c] += face;
        }
        for (int i = 0; i < sum.Length; i++)
            sum[i] = sum[i].normalized;
        normalArray = sum;
    }

    private BoneWeight[] weightArray = [];
    private Matrix4x4[] bindposeArray = [];

    /// <summary>One per vertex for skinning (none: the mesh is not skinned). Weights are kept normalised.</summary>
    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])weightArray.Clone();
        set => weightArray = [.. (value ?? []).Select(w => w.normalized)];
    }

    /// <summary>Per bone: mesh space to the bone's space at the bind pose.</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])bindposeArray.Clone();
        set => bindposeArray = (Matrix4x4[])(value ?? []).Clone();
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
        normalArray = [];
        weightArray = [];
        bindposeArray = [];
    }

    internal ReadOnlySpan<Vector3> VertexSpan => vertexArray;
    internal ReadOnlySpan<int> TriangleSpan => triangleArray;
    internal ReadOnlySpan<Vector3> NormalSpan => normalArray;
    internal ReadOnlySpan<BoneWeight> WeightSpan => weightArray;
    internal ReadOnlySpan<Matrix4x4> BindposeSpan => bindposeArray;
}
