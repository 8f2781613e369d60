namespace Orin.Engine;

/// <summary>Draws a sprite as a quad in the node's x-y plane, tinted by <see cref="color"/> and the material colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? spriteValue;
    private Color colorValue = Color.white;
    private bool flipXValue, flipYValue;

    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            spriteValue = value;
            LooksChanged();
        }
    }

    public Color color
    {
        get => colorValue;
        set
        {
            colorValue = value;
            LooksChanged();
        }
    }

    public bool flipX
    {
        get => flipXValue;
        set
        {
            flipXValue = value;
            LooksChanged();
        }
    }

    public bool flipY
    {
        get => flipYValue;
        set
        {
            flipYValue = value;
            LooksChanged();
        }
    }

    internal override bool KeepsEmit => true;

    /// <summary>The quad's local corners (bottom left, bottom right, top right, top left) and their
    /// texture coordinates; flipping mirrors the quad about the pivot.</summary>
    public (Vector3[] Corners, Vector2[] Uv) GetLocalQuad()
    {
        if (sprite is null)
            return ([], []);
        (float x0, float x1, float y0, float y1) = LocalExtents(sprite);
        Vector4 uv = sprite.uv;
        return ([new(x0, y0, 0f), new(x1, y0, 0f), new(x1, y1, 0f), new(x0, y1, 0f)],
            [new(uv.x, uv.y), new(uv.z, uv.y), new(uv.z, uv.w), new(uv.x, uv.w)]);
    }

    // the sprite's local rectangle, mirrored about the pivot by the flips
    private (float X0, float X1, float Y0, float Y1) LocalExtents(Sprite s)
    {
        Bounds b = s.bounds;
        float x0 = b.min.x, x1 = b.max.x, y0 = b.min.y, y1 = b.max.y;
        if (flipX)
            (x0, x1) = (-x0, -x1);
        if (flipY)
            (y0, y1) = (-y0, -y1);
        return (x0, x1, y0, y1);
    }

    public Bounds bounds
    {
        get
        {
            (Vector3[] c, _) = GetLocalQuad();
            if (c.Length == 0)
                return new Bounds(node.position, Vector3.zero);
            Matrix4x4 m = node.localToWorldMatrix;
            Vector3 min = m.MultiplyPoint3x4(c[0]), max = min;
            foreach (Vector3 p in c)
            {
                Vector3 w = m.MultiplyPoint3x4(p);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return new Bounds((min + max) / 2f, max - min);
        }
    }

    // Kept between draws: the local rectangle while the sprite and the flips stay, the world corners while
    // those and the node's world matrix stay (a number for each set of corners), and whether they lie outside a camera's view while its view stays.
    private Vector3 p0, p1, p2, p3;
    private float rectX0, rectX1, rectY0, rectY1;
    private Sprite? cornersSprite;
    private bool cornersKept, cornersFlipX, cornersFlipY;
    private int cornersWorld, cornersStamp, culledStamp, culledView;
    private Camera? culledBy;
    private bool culled;

    internal override void Emit(DrawList list, Camera camera)
    {
        Sprite? s = sprite;
        if (s is null || !InView(s, camera))
            return;
        Vector4 uv = s.uv;
        Color32 c = TintAndTexture(color, s.texture, out Texture? texture);
        list.AddQuad(texture, null,
            new DrawVertex(p0, new Vector2(uv.x, uv.y), c),
            new DrawVertex(p1, new Vector2(uv.z, uv.y), c),
            new DrawVertex(p2, new Vector2(uv.z, uv.w), c),
            new DrawVertex(p3, new Vector2(uv.x, uv.w), c));
    }

    /// <summary>For a sprite whose node alone changed since it wrote <paramref name="quad"/>: writes the new
    /// corners there, leaving the texture coordinates and colours as they are. False (nothing written) when
    /// the sprite now lies out of view or has none.</summary>
    internal bool MoveInPlace(Span<DrawVertex> quad, Camera camera)
    {
        Sprite? s = sprite;
        if (s is null || !InView(s, camera))
            return false;
        quad[0].position = p0;
        quad[1].position = p1;
        quad[2].position = p2;
        quad[3].position = p3;
        return true;
    }

    // The world corners, derived again where the node, sprite or flips changed, and whether they lie in view.
    private bool InView(Sprite s, Camera camera)
    {
        // each read once: the node is the object's, one more step away
        SceneNode n = node;
        bool sameShape = cornersKept && ReferenceEquals(s, cornersSprite) && flipX == cornersFlipX && flipY == cornersFlipY;
        if (!n.TryGetWorldVersion(out int world) || !sameShape || world != cornersWorld)
        {
            if (!sameShape)
                (rectX0, rectX1, rectY0, rectY1) = LocalExtents(s);
            Matrix4x4 m = n.localToWorldMatrix;
            p0 = m.MultiplyPoint3x4(new Vector3(rectX0, rectY0, 0f));
            p1 = m.MultiplyPoint3x4(new Vector3(rectX1, rectY0, 0f));
            p2 = m.MultiplyPoint3x4(new Vector3(rectX1, rectY1, 0f));
            p3 = m.MultiplyPoint3x4(new Vector3(rectX0, rectY1, 0f));
            (cornersKept, cornersWorld, cornersSprite, cornersFlipX, cornersFlipY) = (true, world, s, flipX, flipY);
            cornersStamp++;
        }
        if (!ReferenceEquals(camera, culledBy) || camera.cullVersion != culledView || cornersStamp != culledStamp)
        {
            culled = camera.OutsideView(p0, p1, p2, p3);
            (culledBy, culledView, culledStamp) = (camera, camera.cullVersion, cornersStamp);
        }
        return !culled;
    }
}
