using System.Runtime.InteropServices;

namespace Orin.Engine.Desktop;

/// <summary>Whether the X display named by DISPLAY takes a connection and has OpenGL. The window library goes on to set
/// up drawing after a display it could not open or a window it could not make, and that ends the process; asking first keeps a
/// refused window a clear error. The player asks early, on a thread of its own, while it reads the
/// game's settings (a connection takes milliseconds on a loaded machine). The connection stays open
/// until the window library has its own (<see cref="Release"/>): an X server resets when its last
/// client leaves, and refuses connections while it does.</summary>
internal static unsafe partial class X11Display
{
    private static readonly Lock gate = new();
    private static Task<DisplayAnswer>? early;
    private static nint held;

    /// <summary>Starts asking on a worker thread; <see cref="Answers"/> then waits for that answer once.</summary>
    public static void AskEarly()
    {
        lock (gate)
            early ??= Task.Factory.StartNew(Ask, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>A refusal only when DISPLAY names a display that refuses a connection or has no OpenGL (the
    /// window library would end the process on such a display too); <see cref="DisplayAnswer.Takes"/> when it
    /// answers, when DISPLAY is not set (another windowing system) or when the X library is not there to ask.</summary>
    public static DisplayAnswer Answers()
    {
        Task<DisplayAnswer>? asked;
        lock (gate)
        {
            asked = early;
            early = null;
        }
        return asked is not null ? asked.GetAwaiter().GetResult() : Ask();
    }

    /// <summary>Closes the connection the question opened (once the window library has connected, or
    /// when no window will be made).</summary>
    public static void Release()
    {
        nint display;
        lock (gate)
        {
            display = held;
            held = 0;
        }
        if (display != 0)
            _ = XCloseDisplay(display);
    }

    /// <summary>Waits for an early question nobody took and closes its connection (before the process ends).</summary>
    public static void Settle()
    {
        Task<DisplayAnswer>? asked;
        lock (gate)
            asked = early;
        asked?.Wait();
        Release();
    }

    private static DisplayAnswer Ask()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return DisplayAnswer.Takes;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
                return DisplayAnswer.Refuses;
            nint previous;
            lock (gate)
            {
                previous = held;
                held = display;
            }
            if (previous != 0)
                _ = XCloseDisplay(previous);
            int opcode, firstEvent, firstError;
            fixed (byte* name = "GLX\0"u8)
                return XQueryExtension(display, name, &opcode, &firstEvent, &firstError) != 0 ? DisplayAnswer.Takes : DisplayAnswer.NoOpenGl;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return DisplayAnswer.Takes;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryExtension(nint display, byte* name, int* majorOpcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}

/// <summary>What the display said to the question.</summary>
internal enum DisplayAnswer
{
    Takes,
    Refuses,
    NoOpenGl,
}
