using Orin.Engine.Desktop;

namespace Orin.Desktop.Tests;

/// <summary>A test that opens the real window; skipped, with the reason, only where there is no display at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopBackend.DisplayAvailable())
            Skip = "no display to open a window on (DISPLAY is not set); ./test runs these under Xvfb";
    }
}
