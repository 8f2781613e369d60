namespace Orin.Engine;

/// <summary>A rectangle of a texture placed in the world: <see cref="pivot"/> (pixels from the
/// rectangle's bottom left) sits at the renderer's origin, and <see cref="pixelsPerUnit"/> pixels make one world unit.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's part of the texture, in pixels.</summary>
    public Rect rect { get; }

    public Rect textureRect => rect;

    /// <summary>The pivot in pixels from the bottom left of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Edges kept unscaled when sliced, in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>The local rectangle the sprite covers in world units at scale one.</summary>
    public Bounds bounds
    {
        get
        {
            Vector2 min = -pivot / pixelsPerUnit;
            Vector2 size = rect.size / pixelsPerUnit;
            return new Bounds(new Vector3(min.x + size.x / 2f, min.y + size.y / 2f, 0f), new Vector3(size.x, size.y, 0f));
        }
    }

    /// <summary>Texture coordinates of <see cref="rect"/>: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 uv
    {
        get
        {
            // kept for the texture's size: a texture can be given a new size
            int w = texture.width, h = texture.height;
            if (w != uvWidth || h != uvHeight)
            {
                uvValue = new Vector4(rect.xMin / w, rect.yMin / h, rect.xMax / w, rect.yMax / h);
                (uvWidth, uvHeight) = (w, h);
            }
            return uvValue;
        }
    }

    private Vector4 uvValue;
    private int uvWidth = -1, uvHeight = -1;

    /// <param name="pivot">Normalised within the rectangle: (0.5, 0.5) is its centre.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0, int meshType = 0, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _ = extrude;
        _ = meshType;
        if (!(pixelsPerUnit > 0f))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be above 0");
        if (rect.xMin < 0f || rect.yMin < 0f || rect.xMax > texture.width || rect.yMax > texture.height || rect.width <= 0f || rect.height <= 0f)
            throw new ArgumentException($"sprite rectangle {rect} is not inside the {texture.width}×{texture.height} texture", nameof(rect));
        return new Sprite(texture, rect, Vector2.Scale(pivot, rect.size), pixelsPerUnit, border) { name = texture.name };
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
