namespace Orin.Engine;

/// <summary>Pixel formats a texture can be asked for; every texture keeps 8-bit RGBA pixels.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}
