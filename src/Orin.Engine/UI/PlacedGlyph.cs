namespace Orin.Engine;

/// <summary>A glyph laid out in a text's rectangle: its box (local units, y up) and its atlas rectangle.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Rect Box, Rect AtlasRect, Color Color, int Line);
