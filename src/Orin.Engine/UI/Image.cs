namespace Orin.Engine;

/// <summary>Draws a sprite (or plain colour) over the rectangle: stretched, or sliced so that the
/// sprite's borders keep their size and only the middle stretches. A subclass may draw triangles of
/// its own in place of the rectangle (<see cref="OnPopulateMesh"/>).</summary>
public class Image : MaskableGraphic
{
    private UIMesh? customMesh;

    public enum Type
    {
        Simple,
        Sliced,
    }

    private Sprite? spriteValue;

    /// <summary>Its size is the image's preferred size in a layout, so a new one tells the layouts above.</summary>
    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            bool same = ReferenceEquals(spriteValue, value);
            spriteValue = value;
            if (!same)
                LayoutRebuilder.ContentChanged(node);
        }
    }

    internal override void EnabledFlagChanged() => LayoutRebuilder.ContentChanged(node);
    public Type type = Type.Simple;
    public bool fillCenter = true;
    public bool preserveAspect;

    /// <summary>The sliced grid's edges along one axis: [start, start + low, end − high, end]; borders
    /// that together exceed the length shrink in proportion.</summary>
    public static float[] SliceEdges(float start, float length, float low, float high)
    {
        float sum = low + high;
        if (sum > length && sum > 0f)
        {
            float k = length / sum;
            low *= k;
            high *= k;
        }
        return [start, start + low, start + length - high, start + length];
    }

    /// <summary>A subclass that draws its own triangles fills the mesh (the rectangle's local space in
    /// canvas units, uvs into the sprite's texture) and returns true; the rectangle is then not drawn.</summary>
    protected virtual bool OnPopulateMesh(UIMesh mesh) => false;

    internal override void Emit(DrawList list, Rect? clip, float pixelsPerUnit)
    {
        Rect r = rectNode.rect;
        Matrix4x4 m = drawMatrix;
        Texture? tex = sprite?.texture;
        // Only subclasses can replace the rectangle, so a plain image never holds a mesh.
        if (GetType() != typeof(Image))
        {
            customMesh ??= new UIMesh();
            customMesh.Clear();
            if (OnPopulateMesh(customMesh))
            {
                EmitMesh(list, tex, clip, customMesh, m);
                return;
            }
        }
        Vector4 uv = sprite?.uv ?? new Vector4(0f, 0f, 1f, 1f);
        if (sprite is null || type == Type.Simple || sprite.border == default)
        {
            if (preserveAspect && sprite is not null)
                r = FitAspect(r, sprite.rect.width / sprite.rect.height);
            EmitRect(list, tex, clip, r, Rect.MinMaxRect(uv.x, uv.y, uv.z, uv.w), color, m);
            return;
        }
        // Borders are sprite pixels; one canvas unit shows referencePixelsPerUnit / ppu of them.
        float toUnits = 100f / sprite.pixelsPerUnit;
        Vector4 b = sprite.border;
        float[] xs = SliceEdges(r.xMin, r.width, b.x * toUnits, b.z * toUnits);
        float[] ys = SliceEdges(r.yMin, r.height, b.y * toUnits, b.w * toUnits);
        Rect sr = sprite.rect;
        float tw = sprite.texture.width, th = sprite.texture.height;
        float[] us = [sr.xMin / tw, (sr.xMin + b.x) / tw, (sr.xMax - b.z) / tw, sr.xMax / tw];
        float[] vs = [sr.yMin / th, (sr.yMin + b.y) / th, (sr.yMax - b.w) / th, sr.yMax / th];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter)
                    continue;
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y])
                    continue;
                EmitRect(list, tex, clip, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]),
                    Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), color, m);
            }
        }
    }

    private void EmitMesh(DrawList list, Texture? tex, Rect? clip, UIMesh mesh, in Matrix4x4 m)
    {
        List<DrawVertex> v = mesh.vertices;
        List<int> t = mesh.indices;
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Count || (uint)t[i + 1] >= (uint)v.Count || (uint)t[i + 2] >= (uint)v.Count)
                continue;
            list.AddTriangle(tex, clip, World(v[t[i]], m), World(v[t[i + 1]], m), World(v[t[i + 2]], m));
        }
    }

    private DrawVertex World(DrawVertex d, in Matrix4x4 m)
    {
        Color32 c = d.color;
        if (stateTint != Color.white)
            c = (Color)c * stateTint;
        if (groupAlpha < 1f)
            c.a = (byte)MathF.Round(c.a * groupAlpha);
        return new DrawVertex(m.MultiplyPoint3x4(d.position), d.uv, c);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.center.x - w / 2f, r.yMin, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.xMin, r.center.y - h / 2f, r.width, h);
    }
}
