/*
 * Checks how a DesktopBackend window is opened while the engine starts, and what happens when it
 * is refused or no longer wanted. The in-process tests build a backend, usually call BeginOpen to
 * start the making on another thread, start the engine with it, then take the window through Open
 * or, with OpenBesideFrames, leave it to a later frame or pixel read. Engine, Log, Raylib,
 * FrameDriver.booting and WindowOpening.BeforeMaking are process-wide state, so these tests reset
 * the engine first and share a collection, within which xUnit runs nothing in parallel. The last
 * two start the player as a child process and check its output and exit code.
 */
using System.Diagnostics;
using Orin.Engine;
using Orin.Engine.Desktop;
using Raylib_cs;

namespace Orin.Desktop.Tests;

/// <summary>The window made on a thread of its own while the engine starts, and handed to the thread that draws.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowOpeningTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own empty folder, which Dispose
    /// removes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("orin-window-opening-").FullName;
    private DesktopBackend? window;

    [WindowFact]
    public void The_librarys_lines_come_at_the_open_after_what_the_engine_logged_meanwhile_and_the_context_draws_here()
    {
        Orin.Engine.Engine.Reset();
        var sink = new Lines();
        // The library says what it does while it makes the window only at this level.
        NativeLogRouting.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        try
        {
            // as the player does: the display asked first, the window made once its settings are known
            DesktopBackend.AskDisplayEarly();
            window = new DesktopBackend(new WindowSettings { Title = "opening", Width = 64, Height = 48, Resizable = false, VSync = false });
            window.BeginOpen();
            Orin.Engine.Engine.Start(new EngineOptions { DataPath = folder, UserDataPath = Path.Combine(folder, "user"), Backend = window });
            Log.AddSink(sink);
            Log.Info("engine started meanwhile");
            // Long enough for the other thread to have made the window: its lines still wait for the open.
            Thread.Sleep(300);
            // Counted before Open, so Take(beforeOpen) below holds just what was logged while the
            // window was being made. The sink went in after Engine.Start, so the start's own lines
            // are not among them.
            int beforeOpen = sink.Written.Count;
            Assert.True(window.Open(), string.Join("\n", sink.Written));

            Assert.Equal(["Info engine started meanwhile"], sink.Written.Take(beforeOpen));
            int first = sink.Written.FindIndex(l => l.StartsWith("Info window: ", StringComparison.Ordinal));
            // Index 0 is the engine's own line, so the library's first line has to be at index 1:
            // held back until the open, then passed on with nothing in between.
            Assert.True(first == 1, "the window library's lines do not follow the engine's:\n" + string.Join("\n", sink.Written));
            Assert.Contains(sink.Written, l => l.Contains("Initializing raylib", StringComparison.Ordinal));
        }
        finally
        {
            // The trace level belongs to the whole process; left at Info it would carry over into
            // whichever test runs next.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Log.RemoveSink(sink);
        }

        // The context is this thread's now: a frame clears, draws and reads back here.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.backgroundColor = new Orin.Engine.Color(0f, 1f, 0f);
        Orin.Engine.Engine.Step(1f / 60f);
        (Color32[] pixels, int w, int h) = window.Renderer.ReadPixels(null);
        Assert.Equal((64, 48), (w, h));
        // Pixels lie row after row, w to a row: for 64 by 48 the middle is 24 * 64 + 32 = 1568.
        Color32 middle = pixels[(h / 2 * w) + (w / 2)];
        Assert.Equal((0, 255, 0), (middle.r, middle.g, middle.b));
    }

    [WindowFact]
    public void Boot_frames_run_while_the_window_is_made_and_the_first_frame_after_the_boot_takes_it()
    {
        Orin.Engine.Engine.Reset();
        using var held = new ManualResetEventSlim();
        // Holds the making thread until the test sets the event. Wait returns true once it is set
        // and false after 60 seconds, and false from this hook counts as a refusal, so a stuck
        // test ends in a failure and not in a hang.
        WindowOpening.BeforeMaking = () => held.Wait(60_000);
        try
        {
            DesktopBackend.AskDisplayEarly();
            window = new DesktopBackend(new WindowSettings { Title = "beside", Width = 64, Height = 48, Resizable = false, VSync = false });
            window.BeginOpen();
            Orin.Engine.Engine.Start(new EngineOptions { DataPath = folder, UserDataPath = Path.Combine(folder, "user"), Backend = window });
            // True here does not mean that a window exists, since the making is still held; it
            // means that frames may run without one.
            Assert.True(window.OpenBesideFrames());
            // Scripts see the window's size and the default font before the window is there.
            Assert.Equal((64, 48), (Screen.width, Screen.height));
            var canvas = new SceneObject("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.backgroundColor = new Orin.Engine.Color(0f, 0f, 1f);

            // While booting is true a step does not wait for the window. Without it the first step
            // would wait on a window that is held until the finally block below.
            FrameDriver.booting = true;
            for (int i = 0; i < 3; i++)
                Orin.Engine.Engine.Step(0f);
            // The boot steps count as frames although they pass no time and draw nothing; that is
            // why frameCount is 3 while DrawnFrames stays 0.
            Assert.Equal(3, Time.frameCount);
            Assert.Equal(0, window.DrawnFrames);
            Assert.False(Raylib.IsWindowReady());
            // The canvas takes its size from the window settings during the boot steps, so layout
            // done by scripts this early already fits the window to come.
            Assert.Equal(new Vector2(64, 48), ((RectNode)canvas.node).sizeDelta);
        }
        finally
        {
            // Released in the finally block so that a failed assertion does not leave the making
            // thread blocked, and before the using declaration disposes the event it waits on.
            held.Set();
            WindowOpening.BeforeMaking = null;
        }

        // The game has started: this frame waits for the window and draws in it, on this thread.
        FrameDriver.booting = false;
        Orin.Engine.Engine.Step(1f / 60f);
        // Four frames have run by now, but the three boot frames were not drawn, so the count is
        // 1.
        Assert.Equal(1, window.DrawnFrames);
        Assert.False(window.OpenFailed);
        (Color32[] pixels, int w, int h) = window.Renderer.ReadPixels(null);
        Assert.Equal((64, 48), (w, h));
        Color32 middle = pixels[(h / 2 * w) + (w / 2)];
        Assert.Equal((0, 0, 255), (middle.r, middle.g, middle.b));
    }

    [WindowFact]
    public void A_picture_read_back_before_the_window_is_there_waits_for_it_and_a_run_ended_meanwhile_closes_it()
    {
        Orin.Engine.Engine.Reset();
        window = new DesktopBackend(new WindowSettings { Title = "read early", Width = 64, Height = 48, Resizable = false, VSync = false });
        window.BeginOpen();
        Orin.Engine.Engine.Start(new EngineOptions { DataPath = folder, UserDataPath = Path.Combine(folder, "user"), Backend = window });
        Assert.True(window.OpenBesideFrames());
        (_, int w, int h) = Graphics.device.ReadPixels(null);
        Assert.Equal((64, 48), (w, h));
        Assert.True(Raylib.IsWindowReady());
        Orin.Engine.Engine.Shutdown();
        Assert.False(Raylib.IsWindowReady());

        // ended before any frame drew: the window in the making is closed with the run
        Orin.Engine.Engine.Reset();
        window = new DesktopBackend(new WindowSettings { Title = "ended early", Width = 64, Height = 48, Resizable = false, VSync = false });
        window.BeginOpen();
        Orin.Engine.Engine.Start(new EngineOptions { DataPath = folder, UserDataPath = Path.Combine(folder, "user"), Backend = window });
        Assert.True(window.OpenBesideFrames());
        // Keeps the single step from taking the window, so that Shutdown meets one still in the
        // making or made but not yet taken.
        FrameDriver.booting = true;
        Orin.Engine.Engine.Step(0f);
        Orin.Engine.Engine.Shutdown();
        // A run that ended early is not a refusal: the window is closed, yet OpenFailed stays
        // false.
        Assert.False(window.OpenFailed);
        Assert.False(Raylib.IsWindowReady());
    }

    [WindowFact]
    public void A_window_refused_after_boot_frames_ran_ends_the_run_with_the_refusal_and_draws_nothing()
    {
        Orin.Engine.Engine.Reset();
        var sink = new Lines();
        // Returning false stands in for a display that refuses the window, so the test needs no
        // broken display.
        WindowOpening.BeforeMaking = () => false;
        try
        {
            window = new DesktopBackend(new WindowSettings { Title = "refused", Width = 64, Height = 48, Resizable = false, VSync = false });
            window.BeginOpen();
            Orin.Engine.Engine.Start(new EngineOptions { DataPath = folder, UserDataPath = Path.Combine(folder, "user"), Backend = window });
            Log.AddSink(sink);
            // Still true although the making is refused: the refusal comes to light only at the
            // first step outside the boot, which then ends the run.
            Assert.True(window.OpenBesideFrames());
            new SceneObject("cam").AddComponent<Camera>();
            FrameDriver.booting = false;
            Orin.Engine.Engine.Step(1f / 60f);
        }
        finally
        {
            WindowOpening.BeforeMaking = null;
            Log.RemoveSink(sink);
        }
        Assert.True(window.OpenFailed);
        Assert.False(Orin.Engine.Engine.isRunning);
        Assert.Equal(0, window.DrawnFrames);
        // After the refusal the graphics device is the headless one, so code that still reaches
        // for Graphics.device finds a device that needs no window.
        Assert.IsType<HeadlessRenderDevice>(Graphics.device);
        Assert.Contains("Error cannot open a window: the display refused it", sink.Written);
    }

    [WindowFact]
    public void A_player_stopped_before_it_needed_the_window_closes_the_one_being_made()
    {
        Orin.Engine.Engine.Reset();
        window = new DesktopBackend(new WindowSettings { Title = "abandoned", Width = 64, Height = 48, Resizable = false, VSync = false });
        window.BeginOpen();
        Orin.Engine.Engine.Start(new EngineOptions { DataPath = folder, UserDataPath = Path.Combine(folder, "user"), Backend = window });
        Orin.Engine.Engine.Shutdown();
        Assert.False(Raylib.IsWindowReady());

        // and a window opens again afterwards, as the next start would
        Orin.Engine.Engine.Reset();
        // BeginOpen is left out here, and Open must succeed all the same: it is a head start, not
        // a precondition.
        window = new DesktopBackend(new WindowSettings { Title = "again", Width = 64, Height = 48, Resizable = false, VSync = false });
        Orin.Engine.Engine.Start(new EngineOptions { DataPath = folder, UserDataPath = Path.Combine(folder, "user"), Backend = window });
        Assert.True(window.Open());
    }

    [WindowFact]
    public void A_display_that_refuses_the_window_ends_the_player_with_the_line_and_status_it_always_had()
    {
        // A display name that no server answers to.
        string display = ":" + (60000 + Environment.ProcessId % 5000);
        // The number falls between 60000 and 64999; process 12345, for example, gives 12345 % 5000
        // = 2345 and so display :62345.
        AssertRefused(display, $"Warning\twindow: the display {display} does not answer\n");
    }

    [WindowFact]
    public void A_display_without_OpenGL_ends_the_player_with_the_refusal_not_a_crash()
    {
        // The window library would make no window there and go on with none, which ends the process.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display number itself and writes it to its
        // standard output; -extension GLX turns that extension off.
        foreach (string a in new[] { "-displayfd", "1", "-extension", "GLX", "-nolisten", "tcp", "-screen", "0", "320x240x24" })
            start.ArgumentList.Add(a);
        using Process server = Process.Start(start)!;
        try
        {
            // ReadLine blocks until the server has written its number, which it does once it
            // accepts connections, so the player is not started too early.
            string display = ":" + server.StandardOutput.ReadLine();
            AssertRefused(display, $"Warning\twindow: the display {display} has no OpenGL (its GLX extension is missing)\n");
        }
        finally
        {
            // The server does not stop by itself, so it is ended here even when the assertion
            // fails.
            server.Kill();
            server.WaitForExit();
        }
    }

    /// <summary>
    /// Runs the player on the given display and expects exit code 1, one line on standard error,
    /// and the given warning in the log on standard output.
    /// </summary>
    private void AssertRefused(string display, string line)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), PlayerTests.SampleGame(), "--mode", "local", "--frames", "5",
                     "--user-data", Path.Combine(folder, "user") })
            start.ArgumentList.Add(a);
        // Set for the child alone; this process keeps its own DISPLAY, which the other tests need.
        start.Environment["DISPLAY"] = display;
        using Process player = Process.Start(start)!;
        // Standard output is read in the background while standard error is read here. Reading
        // them one after the other could deadlock once the player filled the pipe nobody was
        // reading.
        Task<string> output = player.StandardOutput.ReadToEndAsync();
        string errors = player.StandardError.ReadToEnd();
        Assert.True(player.WaitForExit(60_000), "the player did not end");
        Assert.Equal(1, player.ExitCode);
        Assert.Equal("orin: cannot open a window (no usable display); run with --headless to play without one", errors.Trim());
        // Joined into one string, so the error must follow the warning directly. The player's log
        // puts a tab after the level, where the Lines sink puts a space.
        Assert.Contains(line + "Error\tcannot open a window: the display refused it\n", output.Result, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // Some tests have already ended the run themselves, by Shutdown or through the refusal, so
        // it is shut down only if still running.
        if (Orin.Engine.Engine.isRunning)
            Orin.Engine.Engine.Shutdown();
        Orin.Engine.Engine.Reset();
        try
        {
            // A folder that cannot be deleted because of an IOException is left behind and does
            // not fail the test.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Lines : ILogSink
    {
        public List<string> Written { get; } = [];

        public void Write(LogLevel level, string message, string stackTrace)
        {
            // Lines can come from more than one thread, and List does not support adds at the same
            // time, so they take turns.
            lock (Written)
                Written.Add(level + " " + message);
        }
    }
}
