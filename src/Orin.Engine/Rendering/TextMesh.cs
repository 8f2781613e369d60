namespace Orin.Engine;

/// <summary>How the lines of a text mesh line up with each other.</summary>
public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>Text drawn in world space in the node's x-y plane, from the font's glyph atlas (any script the font has,
/// Chinese included). The face is rasterised at <see cref="fontSize"/> pixels (13 when 0), and one font pixel is
/// <see cref="characterSize"/> / 10 local units. The <see cref="anchor"/> point of the text's block sits at the
/// node's origin; <see cref="alignment"/> lines the lines up within the block. Colour markup as in UI texts.</summary>
public sealed class TextMesh : Renderer
{
    public const int DefaultFontSize = 13;

    private TextLayout? layout;
    private (string Text, Font Font, int Size, Color Color, TextAnchor Anchor, TextAlignment Align, float Spacing, bool Rich, int Rasters) key;

    public string text = "";
    public Font? font;
    public int fontSize;
    public float characterSize = 1f;
    public float lineSpacing = 1f;
    public TextAnchor anchor = TextAnchor.UpperLeft;
    public TextAlignment alignment = TextAlignment.Left;
    public Color color = Color.white;
    public bool richText = true;

    /// <summary>Local units per font pixel.</summary>
    public float unitsPerPixel => characterSize / 10f;

    /// <summary>The block's size in local units.</summary>
    public Vector2 size => Layout().Size * unitsPerPixel;

    /// <summary>The glyphs in font pixels, the anchor point at the origin.</summary>
    public TextLayout Layout()
    {
        Font f = font ?? Font.defaultFont;
        int px = fontSize > 0 ? fontSize : DefaultFontSize;
        FontFace face = f.GetFace(px, text ?? "");
        (string Text, Font Font, int Size, Color Color, TextAnchor Anchor, TextAlignment Align, float Spacing, bool Rich, int Rasters) k =
            (text ?? "", f, px, color, anchor, alignment, lineSpacing, richText, face.rasterCount);
        if (layout is not null && key == k)
            return layout;
        // Lay out once to learn the block's width, then again in a box of that width: the alignment picks the
        // line's place in the box, the anchor the box's place at the origin.
        TextLayout first = TextLayout.Build(k.Text, f, px, color, new Rect(0f, 0f, 0f, 0f), TextAnchor.UpperLeft,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, richText, lineSpacing);
        float w = first.Size.x, h = first.Size.y;
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float left = column switch { 0 => 0f, 1 => -w / 2f, _ => -w };
        float bottom = row switch { 0 => -h, 1 => -h / 2f, _ => 0f };
        var lineAnchor = (TextAnchor)(int)alignment;
        layout = TextLayout.Build(k.Text, f, px, color, new Rect(left, bottom, w, h), lineAnchor,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, richText, lineSpacing);
        key = k;
        return layout;
    }

    public Bounds bounds
    {
        get
        {
            TextLayout l = Layout();
            if (l.Glyphs.Count == 0)
                return new Bounds(node.position, Vector3.zero);
            Rect all = l.Glyphs[0].Box;
            foreach (PlacedGlyph g in l.Glyphs)
                all = Rect.MinMaxRect(MathF.Min(all.xMin, g.Box.xMin), MathF.Min(all.yMin, g.Box.yMin), MathF.Max(all.xMax, g.Box.xMax), MathF.Max(all.yMax, g.Box.yMax));
            float u = unitsPerPixel;
            Matrix4x4 m = node.localToWorldMatrix;
            Vector3 a = m.MultiplyPoint3x4(new Vector3(all.xMin * u, all.yMin * u, 0f)), b = m.MultiplyPoint3x4(new Vector3(all.xMax * u, all.yMax * u, 0f));
            return new Bounds((a + b) / 2f, Vector3.Max(a, b) - Vector3.Min(a, b));
        }
    }

    internal override void Emit(DrawList list, Camera camera)
    {
        TextLayout l = Layout();
        if (l.Glyphs.Count == 0)
            return;
        Font f = font ?? Font.defaultFont;
        Texture2D atlas = f.GetFace(fontSize > 0 ? fontSize : DefaultFontSize, text).atlas;
        float aw = atlas.width, ah = atlas.height, u = unitsPerPixel;
        Matrix4x4 m = node.localToWorldMatrix;
        Color tint = effectiveColor;
        Vector3 normal = m.MultiplyVector(new Vector3(0f, 0f, -1f)).normalized;
        foreach (PlacedGlyph g in l.Glyphs)
        {
            Rect b = g.Box, a = g.AtlasRect;
            Color32 c = g.Color * tint;
            float x0 = b.xMin * u, x1 = b.xMax * u, y0 = b.yMin * u, y1 = b.yMax * u;
            list.AddQuad(atlas, null,
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(x0, y0, 0f)), new Vector2(a.xMin / aw, a.yMin / ah), c, normal),
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(x1, y0, 0f)), new Vector2(a.xMax / aw, a.yMin / ah), c, normal),
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(x1, y1, 0f)), new Vector2(a.xMax / aw, a.yMax / ah), c, normal),
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(x0, y1, 0f)), new Vector2(a.xMin / aw, a.yMax / ah), c, normal));
        }
    }
}
