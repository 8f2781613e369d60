namespace Orin.Engine;

/// <summary>Turns a TrueType font into glyph pictures; installed by the backend.</summary>
public interface IFontRasterizer
{
    /// <summary>Rasterises the code points at that size; empty <paramref name="fontData"/> is the
    /// built-in font. None when the data is no usable font. The data may be a mapped file: it is
    /// valid only during the call.</summary>
    RasterizedFont? Rasterize(ReadOnlySpan<byte> fontData, int pixelSize, IReadOnlyCollection<int> codepoints);
}
