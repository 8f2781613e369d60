namespace Orin.Engine;

/// <summary>The drawing surface's size in pixels, set by the backend.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Called by the backend when the window is created or resized.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"screen size must be positive, got {newWidth}×{newHeight}");
        width = newWidth;
        height = newHeight;
    }

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
    }
}
