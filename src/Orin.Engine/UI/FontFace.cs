namespace Orin.Engine;

/// <summary>A font at one pixel size. Asking for code points it lacks rasterises the face again with them added;
/// the atlas it replaces is destroyed, so the window frees its picture (texts ask for the face's atlas each time they draw).</summary>
public sealed class FontFace
{
    private readonly Font font;
    private readonly HashSet<int> codepoints = [];
    private RasterizedFont? raster;
    private bool stale;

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

    private RasterizedFont Raster => raster is not null && !stale ? raster : Build();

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
            stale = true;
    }

    private RasterizedFont Build()
    {
        rasterCount++;
        Texture2D? replaced = raster?.Atlas;
        int[] placed = [.. codepoints];
        raster = font.Rasterize(pixelSize, placed);
        stale = false;
        RasterizedFont made = raster;
        made.Atlas.SetRemake(() => Remake(made, placed));
        // deferred: a list drawn this frame may still hold the old atlas
        if (replaced is not null && !ReferenceEquals(replaced, raster.Atlas))
            EngineObject.Destroy(replaced);
        return raster;
    }

    /// <summary>The atlas's pixels rasterised again from the same code points in the same order, for a window
    /// that let them go after the upload and needs them again (a texture quality change); none when the
    /// font no longer gives the same atlas (its file changed), and the face is rasterised anew.</summary>
    private Color32[]? Remake(RasterizedFont of, int[] placed)
    {
        RasterizedFont again = font.Rasterize(pixelSize, placed);
        Texture2D atlas = again.Atlas;
        Color32[]? pixels = atlas.width == of.Atlas.width && atlas.height == of.Atlas.height && SameGlyphs(again, of)
            ? atlas.GetPixels32() : null;
        EngineObject.Destroy(atlas);
        if (pixels is null && ReferenceEquals(raster, of))
            stale = true;
        return pixels;
    }

    private static bool SameGlyphs(RasterizedFont a, RasterizedFont b)
    {
        if (a.Glyphs.Count != b.Glyphs.Count)
            return false;
        foreach (var (cp, g) in a.Glyphs)
        {
            if (!b.Glyphs.TryGetValue(cp, out GlyphMetrics h) || !g.Equals(h))
                return false;
        }
        return true;
    }
}
