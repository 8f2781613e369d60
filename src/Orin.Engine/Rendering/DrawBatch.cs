namespace Orin.Engine;

/// <summary>Consecutive quads (four vertices each, counter-clockwise from the bottom left) or
/// triangles (three each) of a draw list that share a texture (none: plain colour), a clipping
/// rectangle (in target pixels, bottom-left origin; none: unclipped) and a material with its property
/// block (none: the canvas material). <see cref="Source"/> is the renderer whose draw opened the batch:
/// lights are chosen for it.</summary>
public readonly record struct DrawBatch(Texture? Texture, int FirstVertex, int VertexCount, Rect? Clip, bool Quads,
    Material? Material = null, MaterialPropertyBlock? Properties = null, Renderer? Source = null);
