using Raylib_cs;

namespace Orin.Engine.Desktop;

/// <summary>Plugs the window's clipboard into the engine's, for input fields.</summary>
internal static class DesktopClipboard
{
    public static void Install()
    {
        SystemClipboard.reader = static () => Raylib.GetClipboardText_();
        SystemClipboard.writer = static text => Raylib.SetClipboardText(text);
    }
}
