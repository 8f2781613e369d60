namespace Orin.Engine;

/// <summary>Turns a TrueType font into glyph pictures; installed by the backend.</summary>
public interface IFontRasterizer
{
    /// <summary>Rasterises the code points at that size; <paramref name="fontData"/> none is the
    /// built-in font. None when the data is no usable font.</summary>
    RasterizedFont? Rasterize(byte[]? fontData, int pixelSize, IReadOnlyCollection<int> codepoints);
}
