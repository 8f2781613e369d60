namespace Orin.Engine;

/// <summary>The drawing surface's size in pixels, set by the backend.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultRefreshRate = 60;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>The display's refresh rate in hertz, as the backend reports it.</summary>
    public static int refreshRate { get; private set; } = DefaultRefreshRate;

    public static Resolution currentResolution => new(width, height, refreshRate);

    private static ScreenOrientation s_orientation = ScreenOrientation.LandscapeLeft;
    private static bool s_toldCannotRotate;

    /// <summary>How the display is turned. A desktop window does not rotate: it stays landscape, either
    /// way round; asking for a portrait or turning orientation is refused with one log line.</summary>
    public static ScreenOrientation orientation
    {
        get => s_orientation;
        set
        {
            if (value is not (ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown or ScreenOrientation.LandscapeLeft
                or ScreenOrientation.LandscapeRight or ScreenOrientation.AutoRotation))
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"screen orientation must be one of Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation, got {(int)value}");
            }
            if (value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
            {
                s_orientation = value;
                return;
            }
            if (s_toldCannotRotate) return;
            s_toldCannotRotate = true;
            Log.Info($"the screen does not rotate on this platform; orientation {value} is not applied, it stays {s_orientation}");
        }
    }

    /// <summary>Called by the backend when the window is created or resized.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"screen size must be positive, got {newWidth}×{newHeight}");
        width = newWidth;
        height = newHeight;
    }

    /// <summary>Called by the backend when it learns the display's rate; zero or less (unknown) keeps the default.</summary>
    public static void SetRefreshRate(int hertz) => refreshRate = hertz > 0 ? hertz : DefaultRefreshRate;

    internal static void Reset()
    {
        s_orientation = ScreenOrientation.LandscapeLeft;
        s_toldCannotRotate = false;
        refreshRate = DefaultRefreshRate;
        width = DefaultWidth;
        height = DefaultHeight;
    }
}
