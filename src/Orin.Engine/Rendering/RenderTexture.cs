namespace Orin.Engine;

/// <summary>A texture cameras draw into; its pixels live with the backend.</summary>
public sealed class RenderTexture : Texture
{
    private readonly int w;
    private readonly int h;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size must be 1 to {Texture2D.MaxSize} on each side, got {width}×{height}");
        w = width;
        h = height;
        this.depth = depth;
    }

    public override int width => w;
    public override int height => h;
    public int depth { get; }

    /// <summary>What <see cref="Texture2D.ReadPixels"/> reads; none is the window.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Counts draws into this target, so sampling renderers see its newest contents.</summary>
    internal void MarkDrawn() => version++;

    public void Release() => Graphics.device.Release(this);
}
