namespace Orin.Engine;

/// <summary>A font at one pixel size. Asking for code points it lacks rasterises the face again with them added.</summary>
public sealed class FontFace
{
    private readonly Font font;
    private readonly HashSet<int> codepoints = [];
    private RasterizedFont? raster;

    internal FontFace(Font font, int pixelSize)
    {
        this.font = font;
        this.pixelSize = pixelSize;
        for (int c = 32; c < 127; c++)
            codepoints.Add(c);
    }

    public int pixelSize { get; }

    public Texture2D atlas => Raster.Atlas;

    public float lineHeight => Raster.LineHeight;

    /// <summary>How many times the face was rasterised: once, plus once per batch of new code points.</summary>
    public int rasterCount { get; private set; }

    private RasterizedFont Raster => raster ??= Build();

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph) => Raster.Glyphs.TryGetValue(codepoint, out glyph);

    internal void Require(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 32 && codepoints.Add(cp))
                added = true;
        }
        if (added)
            raster = null;
    }

    private RasterizedFont Build()
    {
        rasterCount++;
        return font.Rasterize(pixelSize, codepoints);
    }
}
