/*
 * Builds a new Mesh on each call from plain arithmetic. Quad lists its four corners directly,
 * while Sphere lays out a grid of rings and segments and then joins neighbouring points into
 * triangles.
 */
namespace Orin.Engine;

/// <summary>Meshes made in code: a unit quad facing the negative z axis and a UV sphere with outward normals.</summary>
internal static class PrimitiveMeshes
{
    public static Mesh Quad(float size = 1f)
    {
        float h = size / 2f;
        var m = new Mesh { name = "Quad" };
        m.vertices = [new(-h, -h, 0f), new(h, -h, 0f), new(h, h, 0f), new(-h, h, 0f)];
        m.uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        m.normals = [new(0f, 0f, -1f), new(0f, 0f, -1f), new(0f, 0f, -1f), new(0f, 0f, -1f)];
        m.triangles = [0, 3, 2, 0, 2, 1];
        return m;
    }

    public static Mesh Sphere(float radius, int rings = 24, int segments = 32)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the first one's positions with u = 1 instead of 0; sharing
            // those vertices would squeeze the whole texture backwards into the final segment.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * radius);
                n.Add(dir);
                uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var t = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // A ring holds segments + 1 vertices, so b is the point below a on the next ring.
                // With 32 segments, r = 1 and s = 0 give a = 33 and b = 66.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        var m = new Mesh { name = "Sphere" };
        m.vertices = [.. v];
        m.normals = [.. n];
        m.uv = [.. uv];
        m.triangles = [.. t];
        return m;
    }
}
