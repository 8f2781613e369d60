namespace Orin.Engine;

/// <summary>Meshes of several renderers merged into one mesh in the batch root's space. The batch's
/// renderer draws every part whose own renderer is still active and enabled, with that renderer's
/// tint and texture; the parts' renderers then draw nothing themselves.</summary>
internal sealed class StaticBatch
{
    internal StaticBatch(MeshRenderer renderer, Mesh mesh, Part[] parts)
    {
        this.renderer = renderer;
        this.mesh = mesh;
        this.parts = parts;
    }

    internal readonly record struct Part(MeshRenderer Source, int FirstIndex, int IndexCount);

    internal MeshRenderer renderer { get; }

    internal Mesh mesh { get; }

    internal Part[] parts { get; }

    /// <summary>Whether the batch draws now, so its parts must not draw again.</summary>
    internal bool draws => renderer && renderer.isActiveAndEnabled;
}
