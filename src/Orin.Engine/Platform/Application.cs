namespace Orin.Engine;

/// <summary>Application state, folders and the quit and focus notifications.</summary>
public static class Application
{
    public static RuntimePlatform platform { get; private set; } = RuntimePlatform.LinuxPlayer;

    /// <summary>The game's installed data folder (scenes, built-in resources).</summary>
    public static string dataPath { get; private set; } = AppContext.BaseDirectory;

    public static string streamingAssetsPath => Path.Combine(dataPath, "StreamingAssets");

    /// <summary>The per-user folder for files the game writes.</summary>
    public static string persistentDataPath { get; private set; } = DefaultUserDataPath();

    /// <summary>The per-user folder for what can be fetched again, such as downloads.</summary>
    public static string cachePath { get; private set; } = DefaultUserDataPath();

    public static bool isFocused { get; private set; } = true;
    public static bool isPaused { get; private set; }
    public static bool isPlaying => Engine.isRunning;

    /// <summary>Frames per second the real-time frame driver paces to; zero or less means its default.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Quits at the end of the current frame: OnApplicationQuit on every component, then the loop stops.</summary>
    public static void Quit() => Engine.RequestQuit();

    /// <summary>Opens a web address with the system's handler. Only absolute http and https addresses
    /// are handed on: the address may come from a server, and other schemes can open local files or programs.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"OpenURL: '{url}' is not an http or https address; not opened");
            return;
        }
        Engine.backend.OpenURL(uri.AbsoluteUri);
    }

    /// <summary>Reported by the backend; on a change, OnApplicationFocus on every active component.</summary>
    public static void SetFocus(bool focused)
    {
        if (isFocused == focused)
            return;
        isFocused = focused;
        BroadcastFocus(focused);
    }

    // The broadcasts are methods of their own: a lambda's captured argument is allocated on entry, so the
    // setters, called every frame, would allocate even when nothing changed.
    private static void BroadcastFocus(bool focused) => SceneWorld.Broadcast(s => s.LifecycleFocus(focused));

    private static void BroadcastPause(bool paused) => SceneWorld.Broadcast(s => s.LifecyclePause(paused));

    /// <summary>Reported by the backend; on a change, OnApplicationPause on every active component.</summary>
    public static void SetPaused(bool paused)
    {
        if (isPaused == paused)
            return;
        isPaused = paused;
        BroadcastPause(paused);
    }

    internal static void Configure(EngineOptions options)
    {
        platform = options.Platform;
        dataPath = Path.GetFullPath(options.DataPath ?? AppContext.BaseDirectory);
        persistentDataPath = Path.GetFullPath(options.UserDataPath ?? DefaultUserDataPath());
        cachePath = options.CachePath is { } cache ? Path.GetFullPath(cache) : persistentDataPath;
        isFocused = true;
        isPaused = false;
    }

    internal static void Reset()
    {
        platform = RuntimePlatform.LinuxPlayer;
        dataPath = AppContext.BaseDirectory;
        persistentDataPath = DefaultUserDataPath();
        cachePath = persistentDataPath;
        isFocused = true;
        isPaused = false;
        targetFrameRate = -1;
    }

    private static string DefaultUserDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Orin");
}
