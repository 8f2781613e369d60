using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;

namespace Orin.Engine.Desktop;

/// <summary>Rasterises TrueType fonts with the window library's glyph baker; the built-in font is
/// the library's own bitmap font, scaled to the asked size.</summary>
internal sealed class RaylibFontRasterizer : IFontRasterizer
{
    private const int Padding = 2;
    private readonly Func<bool>? windowNeeded;

    /// <param name="windowNeeded">Gets the drawing context to this thread (the built-in font is read from
    /// the window library's texture); false when there is no window.</param>
    public RaylibFontRasterizer(Func<bool>? windowNeeded = null)
    {
        this.windowNeeded = windowNeeded;
    }

    public unsafe RasterizedFont? Rasterize(ReadOnlySpan<byte> fontData, int pixelSize, IReadOnlyCollection<int> codepoints)
    {
        if (fontData.IsEmpty)
            return BuiltIn(pixelSize);
        int[] cps = [.. codepoints];
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, fontData.Length, pixelSize, cp, cps.Length, FontType.Default);
        if (glyphs == null)
            return null;
        Rectangle* recs = null;
        RlImage atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, pixelSize, Padding, 0);
        try
        {
            // The library sizes its atlas by a generous guess and packs the glyphs from the top: the rows
            // below the last glyph (often half the picture) are left out.
            int used = 1;
            for (int i = 0; i < cps.Length; i++)
                used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
            used = Math.Min(used, atlas.Height);
            Texture2D texture = ToTexture(ref atlas, used);
            var result = new Dictionary<int, GlyphMetrics>(cps.Length);
            for (int i = 0; i < cps.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                Rectangle r = recs[i];
                var atlasRect = new Rect(r.X, used - r.Y - r.Height, r.Width, r.Height);
                result[cps[i]] = new GlyphMetrics(atlasRect, g.OffsetX, g.OffsetY, r.Width, r.Height, g.AdvanceX);
            }
            return new RasterizedFont(texture, result, pixelSize);
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    private unsafe RasterizedFont? BuiltIn(int pixelSize)
    {
        if (windowNeeded?.Invoke() == false || !Raylib.IsWindowReady())
            return null;
        RlFont font = Raylib.GetFontDefault();
        RlImage image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            Texture2D texture = ToTexture(ref image, image.Height);
            texture.filterMode = FilterMode.Point;
            float k = (float)pixelSize / font.BaseSize;
            var result = new Dictionary<int, GlyphMetrics>(font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                GlyphInfo g = font.Glyphs[i];
                Rectangle r = font.Recs[i];
                float advance = (g.AdvanceX == 0 ? r.Width : g.AdvanceX) + 1f;
                result[g.Value] = new GlyphMetrics(new Rect(r.X, image.Height - r.Y - r.Height, r.Width, r.Height),
                    g.OffsetX * k, g.OffsetY * k, r.Width * k, r.Height * k, advance * k);
            }
            return new RasterizedFont(texture, result, pixelSize);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The picture's top <paramref name="rows"/> as a texture.</summary>
    private static unsafe Texture2D ToTexture(ref RlImage image, int rows)
    {
        fixed (RlImage* p = &image)
            Raylib.ImageFormat(p, PixelFormat.UncompressedR8G8B8A8);
        // straight from the library's picture into the texture's own pixels: an atlas is made each time a face
        // grows, and its pixels are let go at the upload, so they are kept off the collected heap
        var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * rows * 4);
        return Texture2D.FromTopDownRgbaUnmanaged(rgba, image.Width, rows, "font atlas");
    }
}
