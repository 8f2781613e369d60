using System.Runtime.InteropServices;

namespace Orin.Engine.Desktop;

/// <summary>Whether the X display named by DISPLAY takes a connection. The window library goes on to set
/// up drawing after a display it could not open, and that ends the process; asking first keeps a
/// refused window a clear error.</summary>
internal static partial class X11Display
{
    /// <summary>False only when DISPLAY names a display that refuses a connection; true when it answers,
    /// when DISPLAY is not set (another windowing system) or when the X library is not there to ask.</summary>
    public static bool Answers()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
