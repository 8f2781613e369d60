using Orin.Engine;
using Orin.Engine.Desktop;
using Orin.Host;

namespace Orin.Desktop;

/// <summary>Starts the engine over a game folder, boots the first scene and runs frames until quit.</summary>
internal static class Player
{
    /// <summary>The install data directory inside a game folder; scripts sit two levels above it.</summary>
    public const string DataFolder = "app/Data";

    private const string NoWindow = "orin: cannot open a window (no usable display); run with --headless to play without one";

    public static int Run(PlayerOptions options)
    {
        if (options.Headless)
            return Start(options);
        // Whether the display answers is asked while the settings are read.
        DesktopBackend.AskDisplayEarly();
        try
        {
            return Start(options);
        }
        finally
        {
            DesktopBackend.SettleDisplayQuestion();
        }
    }

    private static int Start(PlayerOptions options)
    {
        string gameDir = Path.GetFullPath(options.GameDir);
        if (!Directory.Exists(gameDir))
        {
            Console.Error.WriteLine($"orin: game folder not found: {gameDir}");
            return 1;
        }
        GameSettings settings;
        UserDirectories dirs;
        try
        {
            settings = GameSettings.Load(gameDir);
            settings.Apply();
            dirs = PlayerDirectories.Resolve(options, settings, gameDir);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("orin: " + e.Message);
            return 1;
        }
        // A bad setting is named first; an authoring tool needs only the settings and the tool's own files.
        if (options.Tool is null && GameFolder.Missing(gameDir, options.Scene) is { } missing)
        {
            Console.Error.WriteLine($"orin: {missing}\n{GameFolder.Contents}");
            return 1;
        }

        TextWriter logWriter = options.Log == "-" ? Console.Out : new StreamWriter(options.Log, append: false) { AutoFlush = true };
        try
        {
            return RunEngine(options, gameDir, settings, dirs, logWriter);
        }
        finally
        {
            if (!ReferenceEquals(logWriter, Console.Out)) logWriter.Dispose();
        }
    }

    private static int RunEngine(PlayerOptions options, string gameDir, GameSettings settings, UserDirectories dirs, TextWriter logWriter)
    {
        DesktopBackend? window = null;
        if (!options.Headless)
        {
            WindowSettings ws;
            try
            {
                ws = GameWindowSettings.Load(gameDir, OrinGlobal.ProductName) with
                {
                    ScreenshotPath = options.Screenshot,
                    ScreenshotFrame = options.ScreenshotFrame,
                };
            }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine("orin: " + e.Message);
                return 1;
            }
            window = new DesktopBackend(ws);
            // The display and the graphics driver take longer than the engine's start, which goes on meanwhile.
            window.BeginOpen();
        }
        UserDirectories.Current = dirs;
        string userData = dirs.Data;
        Engine.Engine.Start(new EngineOptions
        {
            DataPath = Path.Combine(gameDir, DataFolder),
            UserDataPath = userData,
            CachePath = dirs.Cache,
            Platform = settings.Platform,
            LayerNames = settings.LayerNames,
            // Headless runs take scripted input; the window's input would be overwritten by it.
            InputSource = window is null ? new ScriptedInput() : null,
            Backend = window,
            ComponentAssemblies = [typeof(EntryPoint).Assembly],
        });
        var logSink = new FoldingLogSink(new TextLogSink(logWriter));
        Log.AddSink(logSink);
        // Writes of a run that was killed before their replace (the store, the game's files).
        AtomicFile.RemoveLeftovers(userData);
        GameErrors.Reset();
        GameErrors.Install(dirs.Reports);
        // The boot's frames go on while the window is made; the first frame that draws waits for it.
        if (window is not null && !window.OpenBesideFrames())
        {
            Console.Error.WriteLine(options.Screenshot is not null && !DesktopBackend.DisplayAvailable()
                ? "orin: --screenshot draws the window's picture, but there is no display to draw in (DISPLAY is not set)"
                : NoWindow);
            Engine.Engine.Shutdown();
            return 1;
        }
        if (window is not null) PlatformServices.LoginPrompt = new WindowLoginPrompt();
        if (window is not null)
        {
            // A release build's window shows only a boot that failed; debug builds every error and the tools.
            ErrorOverlay.FirstScene = options.Scene;
            ErrorOverlay.ShowsEveryError = OrinGlobal.IsDebug;
            ErrorOverlay.Install();
            if (OrinGlobal.IsDebug)
            {
                ConsoleOverlay.Install();
                LogOverlay.Install();
            }
        }
        if (options.Mode != null)
        {
            ResourcesManager.ResourceMode = options.Mode switch
            {
                "local" => ResourceMode.Local,
                "simulate" => ResourceMode.LocalSimulate,
                _ => ResourceMode.Internet,
            };
        }

        if (options.Server != null) OrinGlobal.m_baseDownloadResourceURL = options.Server;
        EmbeddedResourceServer? embedded = null;
        if (options.Serve)
        {
            try
            {
                embedded = EmbeddedResourceServer.StartAsync(gameDir, options.ServerVersion, Console.Error).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                Console.Error.WriteLine("orin: cannot serve the game's resources: " + e.Message);
                Engine.Engine.Shutdown();
                return 1;
            }
            OrinGlobal.m_baseDownloadResourceURL = embedded.BaseUrl;
        }
        try
        {
            return RunFrames(options, window, dirs, logSink);
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunFrames(PlayerOptions options, DesktopBackend? window, UserDirectories dirs, FoldingLogSink logSink)
    {
        using var signals = new QuitSignals();
        bool watch = options.Watch ?? (OrinGlobal.IsDebug && ResourcesManager.ResourceMode == ResourceMode.Local);
        using ScriptWatcher? watcher = watch ? ScriptWatcher.Start() : null;
        using AssetWatcher? assets = watch ? AssetWatcher.Start() : null;
        using DataWatcher? tables = watch ? DataWatcher.Start() : null;
        ConsoleServer? console = null;
        if (options.ConsolePort is { } consolePort)
        {
            try
            {
                console = ConsoleServer.Start(consolePort, dirs.State);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"orin: the console cannot listen on 127.0.0.1:{consolePort}: {e.Message}");
                Engine.Engine.Shutdown();
                return 1;
            }
        }
        using ConsoleServer? consoleServer = console;
        bool bootFailed = false;
        BootFailure.Reset();
        BootFailure.Failed += _ =>
        {
            bootFailed = true;
            // Headless there is nobody to show the error to: quit with the failure's status.
            if (window is null) Application.Quit();
        };

        if (!PlayerTools.Open(options.Tool)) SceneManager.LoadScene(options.Scene);
        var driver = new FrameDriver { FixedDelta = options.FixedDelta, MaxFrames = options.Frames };
        // Unpaced boot frames only where the boot waits on nothing: frames spun while an update waits on
        // the network or bundles load on other threads would burn the processor and use up a --frames
        // count before the game starts.
        FrameDriver.booting = options.Tool is null && options.Mode is "local";
        driver.Run();
        logSink.Flush();
        if (window is { OpenFailed: true })
        {
            Console.Error.WriteLine(NoWindow);
            return 1;
        }
        return bootFailed ? 1 : 0;
    }
}
