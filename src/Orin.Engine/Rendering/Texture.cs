namespace Orin.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>A picture the renderers sample. The backend uploads it when <see cref="version"/> changes.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Goes up each time the pixels that the backend should upload change.</summary>
    public int version { get; protected set; }

    public Vector2 texelSize => new(1f / width, 1f / height);
}
