namespace Orin.Engine;

/// <summary>A component beside a <see cref="Text"/> that changes the colours of its glyph quads each
/// time the text is drawn: four vertex colours per drawn character, in reading order.</summary>
public interface ITextMeshModifier
{
    void ModifyColors(Color32[] vertexColors);
}
