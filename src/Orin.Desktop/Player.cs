using Orin.Engine;
using Orin.Engine.Desktop;
using Orin.Host;

namespace Orin.Desktop;

/// <summary>Starts the engine over a game folder, boots the first scene and runs frames until quit.</summary>
internal static class Player
{
    /// <summary>The install data directory inside a game folder; scripts sit two levels above it.</summary>
    public const string DataFolder = "app/Data";

    public static int Run(PlayerOptions options)
    {
        string gameDir = Path.GetFullPath(options.GameDir);
        if (!Directory.Exists(gameDir))
        {
            Console.Error.WriteLine($"orin: game folder not found: {gameDir}");
            return 1;
        }
        GameSettings settings;
        try
        {
            settings = GameSettings.Load(gameDir);
            settings.Apply();
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("orin: " + e.Message);
            return 1;
        }

        TextWriter logWriter = options.Log == "-" ? Console.Out : new StreamWriter(options.Log, append: false) { AutoFlush = true };
        try
        {
            return RunEngine(options, gameDir, settings, logWriter);
        }
        finally
        {
            if (!ReferenceEquals(logWriter, Console.Out)) logWriter.Dispose();
        }
    }

    private static int RunEngine(PlayerOptions options, string gameDir, GameSettings settings, TextWriter logWriter)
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
        }
        string userData = options.UserData ?? DefaultUserData();
        Engine.Engine.Start(new EngineOptions
        {
            DataPath = Path.Combine(gameDir, DataFolder),
            UserDataPath = userData,
            Platform = settings.Platform,
            LayerNames = settings.LayerNames,
            // Headless runs take scripted input; the window's input would be overwritten by it.
            InputSource = window is null ? new ScriptedInput() : null,
            Backend = window,
            ComponentAssemblies = [typeof(EntryPoint).Assembly],
        });
        Log.AddSink(new TextLogSink(logWriter));
        if (window is not null && !window.Open())
        {
            Console.Error.WriteLine("orin: cannot open a window (no usable display); run with --headless to play without one");
            Engine.Engine.Shutdown();
            return 1;
        }
        if (window is not null) PlatformServices.LoginPrompt = new WindowLoginPrompt();
        if (options.Mode != null)
        {
            ResourcesManager.ResourceMode = options.Mode switch
            {
                "local" => ResourceMode.Local,
                "simulate" => ResourceMode.LocalSimulate,
                _ => ResourceMode.Internet,
            };
        }

        Console.CancelKeyPress += (_, e) =>
        {
            // Quit through the normal path at the end of the frame; a second Ctrl-C ends at once.
            if (!Engine.Engine.isRunning) return;
            e.Cancel = true;
            Application.Quit();
        };

        if (!PlayerTools.Open(options.Tool)) SceneManager.LoadScene(options.Scene);
        var driver = new FrameDriver { FixedDelta = options.FixedDelta, MaxFrames = options.Frames };
        FrameDriver.booting = options.Tool is null;
        driver.Run();
        return 0;
    }

    private static string DefaultUserData()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(baseDir, "orin", OrinGlobal.ProductName);
    }
}
