using System.Diagnostics;
using Raylib_cs;

namespace Orin.Engine.Desktop;

/// <summary>The window: input each frame, each camera by depth then the canvases, sound, and the
/// operating system's focus, minimise and close. F11 toggles full screen, F12 saves a screenshot.</summary>
public sealed class DesktopBackend : IPlatformBackend
{
    private readonly WindowSettings settings;
    private readonly DesktopInput input = new();
    private readonly RaylibRenderer renderer = new();
    private RaylibAudioDevice? audio;
    private WindowOpening? opening;
    private WindowSideWork? sideWork;
    // made on its thread while frames run (OpenBesideFrames), until a frame takes it
    private WindowOpening? making;
    private bool heapKept;
    private bool open;
    private bool everFocused;
    private int shotCount;
    // F12 as the frame's input saw it (a tap shorter than a frame included), until a drawn frame takes it
    private bool screenshotAsked;
    private int qualityVersion;
    private int openedAntiAliasing;
    private bool vsyncOn;
    private bool antiAliasingNoted;
    private int? firstDrawnFrame;
    private long lastDrawn;
    private bool presentPending;
    private bool preparedBeside;

    public DesktopBackend(WindowSettings settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public bool CloseRequested { get; private set; }

    /// <summary>The drawing side, for the window tests.</summary>
    internal RaylibRenderer Renderer => renderer;

    /// <summary>How long after a drawn boot frame the next one is drawn; none: three quarters of a
    /// refresh of the display. The window tests set it.</summary>
    internal TimeSpan? BootFrameInterval { get; set; }

    /// <summary>Frames drawn since the window opened, for the window tests.</summary>
    internal int DrawnFrames { get; private set; }

    /// <summary>Where the last screenshot went.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Whether a window can be opened here: a display to connect to.</summary>
    public static bool DisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Asks the display for a connection on a thread of its own, as early as a window is known to be
    /// wanted; the window's opening takes the answer. Shows nothing.</summary>
    public static void AskDisplayEarly()
    {
        if (DisplayAvailable())
            X11Display.AskEarly();
    }

    /// <summary>Waits for an early question that no window took; the player calls it before it ends.</summary>
    public static void SettleDisplayQuestion() => X11Display.Settle();

    /// <summary>Starts making the window, its drawing context and the sound device on threads of their own;
    /// <see cref="Open"/> finishes it on the thread that draws. Nothing is logged here, and nothing is started
    /// without a display (<see cref="Open"/> then says why).</summary>
    public void BeginOpen()
    {
        if (open || opening is not null || !DisplayAvailable())
            return;
        heapKept = HeapTrim.KeepFreedHeap();
        NativeLogRouting.Install();
        // The input functions' look-up, the font match and the sound device need nothing of the window.
        sideWork = new WindowSideWork(settings.FontPath);
        // multisampling is chosen with the window's surface; later changes wait for the next start
        opening = new WindowOpening(Flags(settings.AntiAliasing ?? QualitySettings.antiAliasing), Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title, sideWork);
    }

    private ConfigFlags Flags(int antiAliasing)
    {
        ConfigFlags flags = 0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (antiAliasing >= 2) flags |= ConfigFlags.Msaa4xHint;
        return flags;
    }

    /// <summary>Opens the window and the sound device (started by <see cref="BeginOpen"/>, or now) and installs
    /// them in the engine; false (with the reason logged) when no window could be opened.</summary>
    public bool Open() => Open(besideFrames: false);

    /// <summary>As <see cref="Open"/>, except that the window may still be in the making when it returns: the
    /// frames run meanwhile, with the settings' screen size, the font and the sound device but no drawing and
    /// no input, and the first frame that must draw (a frame after the boot, one whose camera draws into a
    /// texture, or any frame once the window is there) takes the window, as does anything else that needs
    /// the drawing context. A window the display refuses then ends the run (<see cref="OpenFailed"/>).
    /// A full-screen window or a run for a screenshot opens as <see cref="Open"/> does.</summary>
    public bool OpenBesideFrames() => Open(besideFrames: true);

    /// <summary>Whether the window, taken after frames had run, was refused by the display.</summary>
    public bool OpenFailed { get; private set; }

    private bool Open(bool besideFrames)
    {
        if (!DisplayAvailable())
        {
            Log.Error("cannot open a window: no display (DISPLAY is not set)");
            return false;
        }
        BeginOpen();
        if (!heapKept)
            Log.Info(HeapTrim.RefusedLine);
        WindowOpening started = opening!;
        WindowSideWork side = sideWork!;
        opening = null;
        sideWork = null;
        if (settings.AntiAliasing is int samples)
            QualitySettings.antiAliasing = samples;
        // A display that refuses at once is found here, before any frame, as it always was.
        if (besideFrames && !settings.Fullscreen && settings.ScreenshotPath is null && started.DisplayAnswers())
        {
            making = started;
            Screen.SetSize(Math.Max(1, settings.Width), Math.Max(1, settings.Height));
        }
        else if (!TakeWindow(started, side))
        {
            return false;
        }
        openedAntiAliasing = QualitySettings.antiAliasing;
        vsyncOn = settings.VSync;
        if (!settings.VSync)
            QualitySettings.vSyncCount = 0;
        qualityVersion = QualitySettings.version;
        SystemInfo.SetGraphicsDevice(GraphicsApiName(Rlgl.GetVersion()));
        if (settings.TargetFrameRate > 0)
            Application.targetFrameRate = settings.TargetFrameRate;
        renderer.WindowNeeded = NeedsWindow;
        Graphics.SetDevice(renderer);
        Font.rasterizer = new RaylibFontRasterizer(NeedsWindow);
        string? fontPath = side.FontPath();
        if (fontPath is null)
            Log.Warning("no TrueType font found (none set in the game's settings and none from fontconfig); texts use the built-in font");
        else
            Font.defaultFont = Font.FromFile(fontPath);

        bool audioReady = side.AudioReady();
        if (fontPath is not null && side.FontFace() is { } face)
            Font.defaultFont.ReadAhead(face);
        if (audioReady)
        {
            audio = new RaylibAudioDevice();
            AudioSystem.SetDevice(audio);
        }
        else
        {
            Log.Warning("no audio device; sounds are silent");
        }
        return true;
    }

    /// <summary>Finishes the window's making on this thread: false (with the reason logged, and the sound
    /// device closed again when given) when the display refused it.</summary>
    private bool TakeWindow(WindowOpening started, WindowSideWork? side)
    {
        bool ready;
        if (!started.Finish(out ready))
        {
            Raylib.SetConfigFlags(started.Flags);
            Raylib.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
            X11Display.Release();
            ready = Raylib.IsWindowReady();
        }
        if (!ready)
        {
            side?.Abandon();
            Log.Error("cannot open a window: the display refused it");
            return false;
        }
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        side?.WaitForInputSymbols();
        input.Attach();
        DesktopClipboard.Install();
        if (settings.Fullscreen)
            Raylib.ToggleFullscreen();
        Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Screen.SetRefreshRate(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        return true;
    }

    // The drawing context is wanted here (a picture read back, the built-in font): the window still in the
    // making is waited for. False when there is no window to draw in.
    private bool NeedsWindow()
    {
        if (making is not { } started)
            return open;
        making = null;
        long waitStart = Stopwatch.GetTimestamp();
        if (TakeWindow(started, null))
        {
            // The game's time does not jump by the wait: it came before the frames when the window was made first.
            FrameDriver.LeaveOut(Stopwatch.GetElapsedTime(waitStart));
            return true;
        }
        // The run ends; until then nothing reaches the drawing library.
        OpenFailed = true;
        Graphics.SetDevice(new HeadlessRenderDevice());
        Font.rasterizer = new BoxFontRasterizer();
        Application.Quit();
        return false;
    }

    public void PollInput(InputFrame frame)
    {
        if (!open)
            return;
        if (Raylib.IsWindowResized())
            Screen.SetSize(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        input.Poll(frame);
        bool focused = Raylib.IsWindowFocused();
        everFocused |= focused;
        // A window that never had focus (a bare X server without a window manager) counts as focused.
        if (everFocused)
            Application.SetFocus(focused);
        Application.SetPaused(Raylib.IsWindowMinimized());
        if (frame.KeysDown.Contains(KeyCode.F11))
            Raylib.ToggleFullscreen();
        screenshotAsked |= frame.KeysDown.Contains(KeyCode.F12);
        if (Raylib.WindowShouldClose())
            CloseRequested = true;
    }

    public void Render()
    {
        if (!open)
        {
            if (making is null)
                return;
            if (!making.Done && FrameDriver.booting && !DrawsIntoTexture())
            {
                // A boot frame before the window exists: nothing could show it.
                Canvas.ForceUpdateCanvases();
                return;
            }
            // The frame's draw lists need no window: they are built while it is still being made.
            (int, int) size = (Screen.width, Screen.height);
            renderer.Prepare();
            if (!NeedsWindow())
                return;
            preparedBeside = size == (Screen.width, Screen.height);
        }
        if (SkipsBootFrame())
        {
            Present();
            // What drawing does that a script can see: the root canvases sized to the screen.
            Canvas.ForceUpdateCanvases();
            Raylib.PollInputEvents();
            return;
        }
        lastDrawn = Stopwatch.GetTimestamp();
        DrawnFrames++;
        if (!preparedBeside)
            renderer.Prepare();
        preparedBeside = false;
        Present();
        ApplyQuality();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer.DrawFrame();
        if (firstDrawnFrame is null && (Camera.allCamerasCount > 0 || Canvas.rootCanvases.Length > 0))
            firstDrawnFrame = Time.frameCount;
        if (screenshotAsked)
        {
            screenshotAsked = false;
            SaveScreenshot(NextScreenshotPath());
        }
        if (settings.ScreenshotPath is { } path && ScreenshotDue() && LastScreenshot != Path.GetFullPath(path))
        {
            SaveScreenshot(path);
            Application.Quit();
        }
        EndFrame();
    }

    // The boot's frames run back to back, many within one refresh of the display, which could never
    // show them: such a frame is not drawn, unless a picture of the window is asked for or a camera
    // draws into a texture (which a script may read). Three quarters of a refresh, so that a boot
    // paced again (one that takes longer than the driver lets it run unpaced) draws every frame.
    private bool SkipsBootFrame()
    {
        if (!FrameDriver.booting || lastDrawn == 0 || settings.ScreenshotPath is not null)
            return false;
        if (Stopwatch.GetElapsedTime(lastDrawn) >= (BootFrameInterval ?? TimeSpan.FromSeconds(0.75 / Screen.refreshRate)))
            return false;
        return !DrawsIntoTexture();
    }

    // A camera that draws into a texture, which a script may read
    private static bool DrawsIntoTexture()
    {
        foreach (Camera camera in Camera.CamerasByDepth())
        {
            if (camera.targetTexture is not null)
                return true;
        }
        return false;
    }

    private bool ScreenshotDue() => settings.ScreenshotFrame is { } frame
        ? Time.frameCount >= frame
        : firstDrawnFrame is { } drawn && Time.frameCount > drawn;

    /// <summary>Shows the frame drawn last if it waits to be shown.</summary>
    public void Present()
    {
        if (!presentPending)
            return;
        presentPending = false;
        Raylib.SwapScreenBuffer();
    }

    // The library's EndDrawing also saves "screenshotNNN.png" into the working directory on F12 (a
    // build option of the library); its steps without that keep F12 for the player's own picture.
    // The buffers swap at the next frame's drawing, or before the frame driver waits for the frame
    // rate: the driver gets the frame's commands now, so a rasteriser of its own threads draws them
    // while the main thread runs the next frame's input, scripts and updates.
    private void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
        presentPending = true;
        Raylib.PollInputEvents();
    }

    /// <summary>Vertical sync follows the quality settings at once; texture quality through the uploads.</summary>
    private void ApplyQuality()
    {
        if (qualityVersion == QualitySettings.version)
            return;
        qualityVersion = QualitySettings.version;
        bool wantVsync = QualitySettings.vSyncCount > 0;
        if (wantVsync != vsyncOn)
        {
            vsyncOn = wantVsync;
            if (wantVsync)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (QualitySettings.antiAliasing != openedAntiAliasing && !antiAliasingNoted)
        {
            antiAliasingNoted = true;
            Log.Info($"anti-aliasing {QualitySettings.antiAliasing} takes effect when the window opens again");
        }
    }

    /// <summary>Saves the picture drawn so far in this frame as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        try
        {
            (Color32[] pixels, int w, int h) = renderer.ReadPixels(null);
            var shot = new Texture2D(w, h);
            shot.SetPixels32(pixels);
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            AtomicFile.Write(full, shot.EncodeToPNG());
            LastScreenshot = full;
            Log.Info($"screenshot saved: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot not saved to '{path}': {e.Message}");
        }
    }

    public void UpdateAudio(float unscaledDeltaSeconds)
    {
    }

    public void OpenURL(string url)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            System.Diagnostics.Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"OpenURL: could not start the system's handler: {e.Message}");
        }
    }

    public void Shutdown()
    {
        if (opening is { } pending)
        {
            opening = null;
            pending.Abandon();
            sideWork?.Abandon();
            sideWork = null;
        }
        // Frames ran while the window was made: it was wanted, so a refusal is reported as at any frame.
        if (making is not null)
            NeedsWindow();
        if (!open)
        {
            if (audio is not null)
            {
                audio.Shutdown();
                audio = null;
                AudioSystem.SetDevice(new SilentAudioDevice());
            }
            return;
        }
        Present();
        open = false;
        audio?.Shutdown();
        AudioSystem.SetDevice(new SilentAudioDevice());
        renderer.Textures.Clear();
        renderer.Shaders.Clear();
        renderer.ReleaseBuffers();
        Graphics.SetDevice(new HeadlessRenderDevice());
        Font.rasterizer = new BoxFontRasterizer();
        input.Detach();
        Raylib.CloseWindow();
    }

    private string NextScreenshotPath()
    {
        string folder = settings.ScreenshotFolder ?? Path.Combine(Application.persistentDataPath, "screenshots");
        return Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{++shotCount}.png");
    }

    private static string GraphicsApiName(GlVersion version) => version switch
    {
        GlVersion.OpenGl11 => "OpenGL 1.1",
        GlVersion.OpenGl21 => "OpenGL 2.1",
        GlVersion.OpenGl33 => "OpenGL 3.3",
        GlVersion.OpenGl43 => "OpenGL 4.3",
        GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
        _ => "OpenGL (" + version + ")",
    };
}
