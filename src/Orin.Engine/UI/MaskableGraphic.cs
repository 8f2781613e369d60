namespace Orin.Engine;

/// <summary>A graphic that rectangular masks above it clip, unless <see cref="maskable"/> is off.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool maskable = true;

    internal override bool clippedByMasks => maskable;
}
