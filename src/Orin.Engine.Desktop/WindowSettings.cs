namespace Orin.Engine.Desktop;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Orin";
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;
    public bool Resizable { get; init; } = true;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Multisampling asked for when the window opens (0, 2, 4 or 8; 2 or more gives 4 samples); none keeps the
    /// quality settings' value.</summary>
    public int? AntiAliasing { get; init; }

    /// <summary>Frames per second the player paces to; zero or less leaves the engine's default.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>A TrueType file for texts; none asks the system (fontconfig) for one that covers Chinese.</summary>
    public string? FontPath { get; init; }

    /// <summary>Saves a picture of the window after the screenshot frame, then quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame after which the screenshot is saved; none: the first frame after the first
    /// scene (a camera or a canvas) has drawn.</summary>
    public int? ScreenshotFrame { get; init; }

    /// <summary>Where the screenshot key saves pictures.</summary>
    public string? ScreenshotFolder { get; init; }
}
