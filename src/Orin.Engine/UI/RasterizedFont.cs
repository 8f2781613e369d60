namespace Orin.Engine;

/// <summary>A font rasterised at one pixel size: the atlas and the glyphs it holds.</summary>
public sealed record RasterizedFont(Texture2D Atlas, IReadOnlyDictionary<int, GlyphMetrics> Glyphs, float LineHeight);
