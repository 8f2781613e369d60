namespace Orin.Engine;

/// <summary>The headless font: every visible glyph a solid box, half a size wide for alphabetic
/// scripts and a full size wide from the CJK ranges on, so text layout behaves like a real font's.</summary>
public sealed class BoxFontRasterizer : IFontRasterizer
{
    public RasterizedFont? Rasterize(ReadOnlySpan<byte> fontData, int pixelSize, IReadOnlyCollection<int> codepoints)
    {
        var atlas = new Texture2D(1, 1) { name = "box font" };
        var glyphs = new Dictionary<int, GlyphMetrics>();
        foreach (int cp in codepoints)
        {
            float advance = AdvanceOf(cp, pixelSize);
            bool blank = cp == ' ' || cp == 0x3000 || cp == '\t';
            glyphs[cp] = new GlyphMetrics(new Rect(0f, 0f, 1f, 1f), 1f, pixelSize * 0.2f,
                blank ? 0f : advance - 2f, blank ? 0f : pixelSize * 0.7f, advance);
        }
        return new RasterizedFont(atlas, glyphs, pixelSize);
    }

    public static float AdvanceOf(int codepoint, int pixelSize) => codepoint >= 0x2E80 ? pixelSize : MathF.Round(pixelSize * 0.5f);
}
