namespace Orin.Engine;

/// <summary>Draws a texture's <see cref="uvRect"/> over the rectangle.</summary>
public sealed class RawImage : MaskableGraphic
{
    public Texture? texture;
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    internal override void Emit(DrawList list, Rect? clip, float pixelsPerUnit) =>
        EmitRect(list, texture, clip, rectNode.rect, uvRect, color, drawMatrix);
}
