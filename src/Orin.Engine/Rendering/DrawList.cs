namespace Orin.Engine;

/// <summary>Quads and triangles to draw in order, grouped into batches by kind, texture and clip.</summary>
public sealed class DrawList
{
    private DrawVertex[] vertices = new DrawVertex[1024];
    private readonly List<DrawBatch> batches = [];
    private int count;
    private Material? material;
    private MaterialPropertyBlock? properties;
    private Renderer? source;

    public ReadOnlySpan<DrawVertex> Vertices => vertices.AsSpan(0, count);
    public IReadOnlyList<DrawBatch> Batches => batches;
    public int VertexCount => count;

    public void Clear()
    {
        count = 0;
        batches.Clear();
        SetMaterial(null, null, null);
    }

    /// <summary>The material (none: the canvas material), property block and renderer of what is added next.</summary>
    public void SetMaterial(Material? material, MaterialPropertyBlock? properties, Renderer? source)
    {
        this.material = material;
        this.properties = properties;
        this.source = source;
    }

    /// <summary>A quad over corners given counter-clockwise from the bottom left.</summary>
    public void AddQuad(Texture? texture, Rect? clip, in DrawVertex bl, in DrawVertex br, in DrawVertex tr, in DrawVertex tl)
    {
        Span<DrawVertex> v = Reserve(texture, clip, 4, quads: true);
        v[0] = bl;
        v[1] = br;
        v[2] = tr;
        v[3] = tl;
    }

    public void AddTriangle(Texture? texture, Rect? clip, in DrawVertex a, in DrawVertex b, in DrawVertex c)
    {
        Span<DrawVertex> v = Reserve(texture, clip, 3, quads: false);
        v[0] = a;
        v[1] = b;
        v[2] = c;
    }

    private Span<DrawVertex> Reserve(Texture? texture, Rect? clip, int n, bool quads)
    {
        if (count + n > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, count + n));
        // A block or a lit material makes a batch of its own: its uniforms and lights are its renderer's.
        if (batches.Count > 0)
        {
            ref DrawBatch last = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batches)[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Clip == clip && last.Quads == quads
                && ReferenceEquals(last.Material, material) && properties is null && last.Properties is null
                && (ReferenceEquals(last.Source, source) || !Lights.IsLit(material)))
            {
                last = last with { VertexCount = last.VertexCount + n };
                return Take(n);
            }
        }
        batches.Add(new DrawBatch(texture, count, n, clip, quads, material, properties, source));
        return Take(n);
    }

    private Span<DrawVertex> Take(int n)
    {
        Span<DrawVertex> span = vertices.AsSpan(count, n);
        count += n;
        return span;
    }
}
