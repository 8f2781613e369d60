namespace Orin.Engine;

/// <summary>Runs the frame. One frame, in order: time; log messages queued by other threads; input
/// (backend, then input source); <see cref="FramePhase.AfterInput"/> hooks; Start of components
/// not yet started, then Update; routines, then delayed calls; <see cref="FramePhase.AfterUpdate"/>
/// hooks (animations, then tweens); LateUpdate;
/// <see cref="FramePhase.AfterLateUpdate"/> hooks (trigger notifications); the scene change point
/// (due destroys, then pending scene loads); drawing; audio; and, when a quit was asked for,
/// OnApplicationQuit on every component and the end of the loop.</summary>
public static class Engine
{
    // Entries are objects, not tuples: a list of a tuple of value types has no precompiled code and
    // was compiled at every start.
    private sealed record FrameHook(FramePhase Phase, int Order, Action Hook);

    private static readonly List<FrameHook> hooks = [];

    // The hooks as they were when a frame last ran them, made again only after a change, so a hook that
    // adds or removes hooks does not change the run under way and a steady frame allocates nothing.
    private static FrameHook[]? hookRun;
    private static bool running;
    private static bool inFrame;
    private static bool quitRequested;

    public static bool isRunning => running;

    public static IPlatformBackend backend { get; private set; } = new HeadlessBackend();

    public static IInputSource? inputSource { get; private set; }

    public static void Start(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (running)
            throw new InvalidOperationException("the engine is already running; call Shutdown or Reset first");
        Log.SetMainThread();
        Application.Configure(options);
        backend = options.Backend ?? new HeadlessBackend();
        inputSource = options.InputSource;
        foreach (var assembly in options.ComponentAssemblies)
            ComponentTypes.AddAssembly(assembly);
        Physics.Configure(options);
        AnimationSystem.Configure();
        Tweens.Configure();
        ParticleSystem.Configure();
        EventSystem.Configure();
        quitRequested = false;
        running = true;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> unscaled seconds.</summary>
    public static void Step(float deltaSeconds)
    {
        if (!running)
            throw new InvalidOperationException("the engine is not running; call Engine.Start first");
        if (inFrame)
            throw new InvalidOperationException("Engine.Step cannot be called from inside a frame");
        if (!(deltaSeconds >= 0f) || float.IsInfinity(deltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "the frame time must be a finite number of zero or more");
        inFrame = true;
        try
        {
            Time.BeginFrame(deltaSeconds);
            Log.RaiseQueued();
            Input.Poll(backend, inputSource);
            RunHooks(FramePhase.AfterInput);
            SceneWorld.RunStartAndUpdate();
            RoutineScheduler.ResumeAll();
            DelayedCalls.RunDue();
            RunHooks(FramePhase.AfterUpdate);
            SceneWorld.RunLateUpdate();
            RunHooks(FramePhase.AfterLateUpdate);
            SceneWorld.ApplyDueDestroys();
            SceneManager.ProcessPending();
            // static lambdas, kept by the compiler: nothing is allocated per frame
            Guard(static b => b.Render(), backend);
            Guard(Font.ReleaseIdleFaces); // a static method group's delegate is cached
            Guard(static d => AudioSystem.Update(d), deltaSeconds);
            Guard(static a => a.Backend.UpdateAudio(a.Seconds), (Backend: backend, Seconds: deltaSeconds));
            if (backend.CloseRequested)
                quitRequested = true;
        }
        finally
        {
            inFrame = false;
        }
        if (quitRequested)
            Quit();
    }

    /// <summary>The quit path without a window: at once between frames, at the end of the frame inside one.</summary>
    public static void Shutdown()
    {
        if (!running)
            return;
        if (inFrame)
            quitRequested = true;
        else
            Quit();
    }

    /// <summary>Forgets everything (scenes, objects, time, input, log handlers and sinks, registered
    /// documents and component assemblies) without calling any component, so a test starts from nothing.</summary>
    public static void Reset()
    {
        if (inFrame)
            throw new InvalidOperationException("Engine.Reset cannot be called from inside a frame");
        running = false;
        quitRequested = false;
        hooks.Clear();
        hookRun = null;
        backend = new HeadlessBackend();
        inputSource = null;
        RoutineScheduler.Reset();
        PendingLoad.finishByNextFrame = false;
        FrameDriver.booting = false;
        DelayedCalls.Reset();
        SceneWorld.Reset();
        SceneManager.Reset();
        Resources.Reset();
        ComponentTypes.Reset();
        Physics.Reset();
        AnimationSystem.Reset();
        Tweens.Reset();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        SystemInfo.Reset();
        Camera.ResetAll();
        Renderer.ResetAll();
        Light.ResetAll();
        ParticleSystem.ResetSystems();
        Shader.ResetAll();
        Material.ResetAll();
        RenderSettings.Reset();
        QualitySettings.Reset();
        Canvas.ResetAll();
        EventSystem.ResetAll();
        BaseRaycaster.ResetAll();
        LayoutRebuilder.Reset();
        SystemClipboard.Reset();
        Font.ResetAll();
        SpriteAtlasManager.Reset();
        Graphics.Reset();
        AudioSystem.Reset();
        RenderTexture.active = null;
        Application.Reset();
        Log.Reset();
    }

    /// <summary>Adds a per-frame hook; hooks of a phase run by ascending order, then in the order added.</summary>
    public static void AddFrameHook(FramePhase phase, Action hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        int at = hooks.FindLastIndex(h => h.Phase == phase && h.Order <= order);
        int firstOfPhase = hooks.FindIndex(h => h.Phase == phase);
        hooks.Insert(at >= 0 ? at + 1 : firstOfPhase >= 0 ? firstOfPhase : hooks.Count, new FrameHook(phase, order, hook));
        hookRun = null;
    }

    public static bool RemoveFrameHook(FramePhase phase, Action hook)
    {
        int i = hooks.FindIndex(h => h.Phase == phase && h.Hook == hook);
        if (i < 0)
            return false;
        hooks.RemoveAt(i);
        hookRun = null;
        return true;
    }

    internal static void RequestQuit()
    {
        if (running)
            quitRequested = true;
    }

    private static void Quit()
    {
        quitRequested = false;
        foreach (ScriptComponent s in SceneWorld.AwokenScripts())
            s.LifecycleQuit();
        SceneWorld.DestroyEverything();
        Guard(backend.Shutdown);
        running = false;
    }

    private static void RunHooks(FramePhase phase)
    {
        foreach (var h in hookRun ??= [.. hooks])
        {
            if (h.Phase == phase)
                Guard(h.Hook);
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Guard<T>(Action<T> action, T argument)
    {
        try
        {
            action(argument);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
