namespace Orin.Engine;

/// <summary>Consecutive triangles of a draw list that share a texture (none: plain colour) and a
/// clipping rectangle (in target pixels, bottom-left origin; none: unclipped).</summary>
public readonly record struct DrawBatch(Texture? Texture, int FirstVertex, int VertexCount, Rect? Clip);
