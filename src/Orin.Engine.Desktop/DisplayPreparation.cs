namespace Orin.Engine.Desktop;

/// <summary>The part of the window's making that needs none of its settings (the display connection, the
/// system's graphics library and its driver: about half of it), started on a thread of its own as soon as
/// the player knows it will open a window. Nothing shows on the screen until the window is made.</summary>
internal static class DisplayPreparation
{
    private static readonly Lock gate = new();
    private static Thread? thread;

    public static void Start()
    {
        lock (gate)
        {
            if (thread is not null)
                return;
            thread = new Thread(Run) { IsBackground = true, Name = "display preparation" };
            thread.Start();
        }
    }

    private static void Run()
    {
        try
        {
            if (X11Display.Answers())
                WindowCallbacks.PrepareDisplay();
        }
        catch (Exception)
        {
            // The window's making does all of it again and reports what fails.
        }
    }

    /// <summary>Waits until the preparation (if one was started) is over: before the window is made, and before
    /// the process ends (its libraries must not be unloaded under it).</summary>
    public static void Wait()
    {
        Thread? t;
        lock (gate)
            t = thread;
        t?.Join();
    }
}
