namespace Orin.Engine;

/// <summary>One rasterised glyph: where it is in the atlas (pixels, bottom-left origin), its box
/// relative to the pen at the top of the line (x right, y down), and how far the pen moves.</summary>
public readonly record struct GlyphMetrics(Rect AtlasRect, float OffsetX, float OffsetY, float Width, float Height, float Advance);
