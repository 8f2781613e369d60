using System.Runtime.ExceptionServices;
using Raylib_cs;

namespace Orin.Engine.Desktop;

/// <summary>
/// Makes the window and its drawing context on a thread of its own, so that the player's start (the
/// engine, the log, the error reports) goes on while the display and the graphics driver take their
/// tens of milliseconds. The thread then lets go of the context and ends; the thread that draws takes
/// the context when it finishes the opening. The window library's log lines are held on the thread
/// and written at the finish, where they came when the window was made there.
/// </summary>
/// <remarks>Moving the context needs the window library's hidden context function
/// (<see cref="WindowCallbacks.CanMoveContext"/>). Without it the window made here is closed again and
/// <see cref="Finish"/> says so: the drawing thread then makes it as before.</remarks>
internal sealed class WindowOpening
{
    private readonly ConfigFlags flags;
    private readonly int width;
    private readonly int height;
    private readonly string title;
    private readonly WindowSideWork sideWork;
    private readonly Thread thread;
    private readonly List<(TraceLogLevel Level, string Message)> heldLines = [];
    private readonly ManualResetEventSlim asked = new();
    private bool displayAnswers;
    private ExceptionDispatchInfo? error;
    private nint window;
    private bool made;
    private bool ready;

    public WindowOpening(ConfigFlags flags, int width, int height, string title, WindowSideWork sideWork)
    {
        this.flags = flags;
        this.width = width;
        this.height = height;
        this.title = title;
        this.sideWork = sideWork;
        thread = new Thread(Run) { IsBackground = true, Name = "window opening" };
        thread.Start();
    }

    /// <summary>Called on the opening thread before the window is made; false makes the display refuse the
    /// window. The window tests hold a window in its making, or have it refused, with it.</summary>
    internal static Func<bool>? BeforeMaking { get; set; }

    /// <summary>The flags the window was asked for with.</summary>
    public ConfigFlags Flags => flags;

    private void Run()
    {
        NativeLogRouting.HoldOnThisThread(heldLines);
        try
        {
            DisplayAnswer answer = X11Display.Answers();
            displayAnswers = answer == DisplayAnswer.Takes;
            asked.Set();
            if (!displayAnswers)
            {
                made = true;
                X11Display.Release();
                string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
                NativeLogRouting.Write(TraceLogLevel.Warning, answer == DisplayAnswer.NoOpenGl
                    ? $"window: the display {display} has no OpenGL (its GLX extension is missing)"
                    : $"window: the display {display} does not answer");
                return;
            }
            if (BeforeMaking?.Invoke() == false)
            {
                made = true;
                X11Display.Release();
                return;
            }
            Raylib.SetConfigFlags(flags);
            try
            {
                Raylib.InitWindow(width, height, title);
            }
            finally
            {
                X11Display.Release();
            }
            ready = Raylib.IsWindowReady();
            made = true;
            if (!ready)
                return;
            sideWork.WaitForInputSymbols();
            if (WindowCallbacks.CanMoveContext)
            {
                window = WindowCallbacks.ReleaseContext();
            }
            else
            {
                // The context cannot leave this thread: the drawing thread opens the window itself.
                Raylib.CloseWindow();
                made = false;
                heldLines.Clear();
            }
        }
        catch (Exception e)
        {
            // Not on this thread, where nothing would catch it: the finish gets it.
            error = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            asked.Set();
            NativeLogRouting.HoldOnThisThread(null);
        }
    }

    /// <summary>Waits for the display's answer (milliseconds; the window itself takes longer) and tells
    /// whether it takes a connection and has OpenGL.</summary>
    public bool DisplayAnswers()
    {
        asked.Wait();
        return displayAnswers;
    }

    /// <summary>Whether the thread has ended: <see cref="Finish"/> would not wait.</summary>
    public bool Done => !thread.IsAlive;

    /// <summary>Waits for the thread, writes the lines the window library logged meanwhile and makes the
    /// context current on this thread. False when no window was made there (the caller makes it);
    /// otherwise <paramref name="opened"/> tells whether the display took the window.</summary>
    public bool Finish(out bool opened)
    {
        thread.Join();
        foreach (var (level, message) in heldLines)
            NativeLogRouting.Write(level, message);
        heldLines.Clear();
        error?.Throw();
        opened = ready;
        if (made && ready)
            WindowCallbacks.TakeContext(window);
        return made;
    }

    /// <summary>The player stopped before it needed the window: the window made here is closed again, its
    /// lines unheard of.</summary>
    public void Abandon()
    {
        thread.Join();
        heldLines.Clear();
        if (error is null && made && ready)
        {
            WindowCallbacks.TakeContext(window);
            Raylib.CloseWindow();
        }
    }
}
