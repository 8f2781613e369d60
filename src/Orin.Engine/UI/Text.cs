namespace Orin.Engine;

/// <summary>Draws text in the rectangle with a font (the default font when none), size, colour,
/// alignment, wrapping and colour markup.</summary>
public sealed class Text : MaskableGraphic
{
    private string textValue = "";
    private Font? fontValue;
    private int fontSizeValue = 14;
    private HorizontalWrapMode horizontalOverflowValue = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflowValue = VerticalWrapMode.Truncate;
    private bool supportRichTextValue = true;
    private float lineSpacingValue = 1f;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    // What the text measures changes a layout's sizes: each of these tells the layouts above.
    public string text
    {
        get => textValue;
        set => Set(ref textValue, value);
    }

    public Font? font
    {
        get => fontValue;
        set => Set(ref fontValue, value);
    }

    public int fontSize
    {
        get => fontSizeValue;
        set => Set(ref fontSizeValue, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => horizontalOverflowValue;
        set => Set(ref horizontalOverflowValue, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => verticalOverflowValue;
        set => Set(ref verticalOverflowValue, value);
    }

    public bool supportRichText
    {
        get => supportRichTextValue;
        set => Set(ref supportRichTextValue, value);
    }

    public float lineSpacing
    {
        get => lineSpacingValue;
        set => Set(ref lineSpacingValue, value);
    }

    private void Set<T>(ref T field, T value) => LayoutRebuilder.SetContent(ref field, value, node);

    internal override void EnabledFlagChanged() => LayoutRebuilder.ContentChanged(node);

    private TextLayout? drawnLayout;
    private LayoutKey drawnKey;

    /// <summary>Everything a layout is built from; the face's raster count changes when new code
    /// points moved the glyphs in its atlas.</summary>
    private readonly record struct LayoutKey(string Text, Font Font, int FontSize, Color Color, Rect Rect, TextAnchor Alignment,
        HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, bool RichText, float LineSpacing, float PixelsPerUnit,
        FontFace Face, int RasterCount);

    /// <summary>The layout as drawn now, in the node's local units. Kept while nothing it is built
    /// from changes, since it is asked for every frame and most texts stand still.</summary>
    public TextLayout Layout(float pixelsPerUnit = 1f)
    {
        Font f = font ?? Font.defaultFont;
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
            return TextLayout.Build(text, f, fontSize, color, rectNode.rect, alignment, horizontalOverflow, verticalOverflow, supportRichText, lineSpacing, pixelsPerUnit);
        float scale = pixelsPerUnit > 0f ? pixelsPerUnit : 1f;
        FontFace face = f.GetFace((int)MathF.Round(fontSize * scale), text);
        _ = face.atlas; // a raster waiting to be redone is redone now, so its count says which glyphs are placed
        var key = new LayoutKey(text, f, fontSize, color, rectNode.rect, alignment, horizontalOverflow, verticalOverflow,
            supportRichText, lineSpacing, pixelsPerUnit, face, face.rasterCount);
        if (drawnLayout is null || !key.Equals(drawnKey))
        {
            drawnLayout = TextLayout.Build(text, f, fontSize, color, rectNode.rect, alignment, horizontalOverflow, verticalOverflow,
                supportRichText, lineSpacing, pixelsPerUnit);
            drawnKey = key;
        }
        return drawnLayout;
    }

    public float preferredWidth =>
        TextLayout.Build(text, font ?? Font.defaultFont, fontSize, color, rectNode.rect, alignment, HorizontalWrapMode.Overflow,
            VerticalWrapMode.Overflow, supportRichText, lineSpacing).Size.x;

    public float preferredHeight =>
        TextLayout.Build(text, font ?? Font.defaultFont, fontSize, color, rectNode.rect, alignment, horizontalOverflow,
            VerticalWrapMode.Overflow, supportRichText, lineSpacing).Size.y;

    internal override void Emit(DrawList list, Rect? clip, float pixelsPerUnit)
    {
        Font f = font ?? Font.defaultFont;
        TextLayout layout = Layout(pixelsPerUnit);
        if (layout.Glyphs.Count == 0)
            return;
        Texture2D atlas = f.GetFace((int)MathF.Round(fontSize * pixelsPerUnit), text).atlas;
        Matrix4x4 m = drawMatrix;
        float aw = atlas.width, ah = atlas.height;
        Color32[]? modified = null;
        if (GetComponent<ITextMeshModifier>() is { } modifier)
        {
            modified = new Color32[layout.Glyphs.Count * 4];
            for (int i = 0; i < modified.Length; i++)
                modified[i] = layout.Glyphs[i / 4].Color;
            modifier.ModifyColors(modified);
        }
        for (int i = 0; i < layout.Glyphs.Count; i++)
        {
            PlacedGlyph g = layout.Glyphs[i];
            Rect a = g.AtlasRect;
            EmitRect(list, atlas, clip, g.Box, Rect.MinMaxRect(a.xMin / aw, a.yMin / ah, a.xMax / aw, a.yMax / ah), modified is null ? g.Color : modified[i * 4], m);
        }
    }
}
