namespace Orin.Engine;

/// <summary>Consecutive quads (four vertices each, counter-clockwise from the bottom left) or
/// triangles (three each) of a draw list that share a texture (none: plain colour) and a clipping
/// rectangle (in target pixels, bottom-left origin; none: unclipped).</summary>
public readonly record struct DrawBatch(Texture? Texture, int FirstVertex, int VertexCount, Rect? Clip, bool Quads);
