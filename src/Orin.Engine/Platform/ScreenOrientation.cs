namespace Orin.Engine;

/// <summary>How the display is turned. "Landscape" is another name for <see cref="LandscapeLeft"/>.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
    Landscape = LandscapeLeft,
}
