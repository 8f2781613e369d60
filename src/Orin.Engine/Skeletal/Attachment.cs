namespace Orin.Engine;

/// <summary>Something a slot shows. <see cref="path"/> names the atlas region it is drawn from.</summary>
public abstract class Attachment
{
    protected Attachment(string name, string path)
    {
        this.name = name;
        this.path = path;
    }

    public string name { get; }
    public string path { get; }
    public Color color { get; internal set; } = Color.white;
}

/// <summary>A textured rectangle placed in its bone's space.</summary>
public sealed class RegionAttachment : Attachment
{
    internal RegionAttachment(string name, string path) : base(name, path)
    {
    }

    public float x { get; internal set; }
    public float y { get; internal set; }
    public float rotation { get; internal set; }
    public float scaleX { get; internal set; } = 1f;
    public float scaleY { get; internal set; } = 1f;
    public float width { get; internal set; }
    public float height { get; internal set; }

    /// <summary>The four corners in bone space: bottom left, bottom right, top right, top left.</summary>
    public void LocalCorners(Span<Vector2> corners)
    {
        float cos = MathF.Cos(rotation * Mathf.Deg2Rad), sin = MathF.Sin(rotation * Mathf.Deg2Rad);
        float hw = width * scaleX / 2f, hh = height * scaleY / 2f;
        ReadOnlySpan<float> sx = [-hw, hw, hw, -hw];
        ReadOnlySpan<float> sy = [-hh, -hh, hh, hh];
        for (int i = 0; i < 4; i++)
            corners[i] = new Vector2(x + cos * sx[i] - sin * sy[i], y + sin * sx[i] + cos * sy[i]);
    }
}

/// <summary>Triangles over vertices in one bone's space, or weighted over several bones.</summary>
public sealed class MeshAttachment : Attachment
{
    internal MeshAttachment(string name, string path, float[] uvs, int[] triangles) : base(name, path)
    {
        this.uvs = uvs;
        this.triangles = triangles;
    }

    /// <summary>u, v pairs in 0–1 of the attachment's region, v up.</summary>
    public float[] uvs { get; }
    public int[] triangles { get; }
    public int vertexCount => uvs.Length / 2;

    /// <summary>x, y pairs in the slot bone's space when unweighted.</summary>
    public float[] vertices { get; internal set; } = [];

    /// <summary>Per vertex: how many bones, then (bone index, x, y, weight) for each; empty when unweighted.</summary>
    public float[] weights { get; internal set; } = [];
}
