using System.Collections;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// Brings the script host up, hands every frame, gesture, application event, scene load and
/// log message to the scripts' globals, and tears the host down again. Survives scene loads.
/// </summary>
public sealed class EntryPoint : ScriptComponent
{
    private static EntryPoint? m_instance;

    public bool m_bInited;
    public bool multiTouch;

    // A release asked for from inside a script call closes the state once that call has returned.
    private bool m_closePending;
    private bool m_inLogHook;

    public static EntryPoint Instance
    {
        get
        {
            if (m_instance != null) return m_instance;
            m_instance = SceneObject.FindObjectOfType<EntryPoint>();
            if (m_instance == null)
            {
                var host = new SceneObject("EntryPoint");
                m_instance = host.AddComponent<EntryPoint>();
                DontDestroyOnLoad(host);
            }
            return m_instance;
        }
    }

    protected override void Awake()
    {
        if (m_instance == null) m_instance = this;
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    /// <summary>The boot routine; each yield is one frame. A step that fails ends the boot through
    /// <see cref="BootFailure"/>, which logs it once with its traceback.</summary>
    public IEnumerator Initialize()
    {
        if (m_bInited) yield break;
        BootFailure.Clear();
        Log.Info(string.Format("当前渠道 >>>>>>>>> {0}", OrinGlobal.mChannelType));

        ANativeRuntime.Init();
        LuaState state = new();
        wLua.L = state;
        ANativeRuntime.exp_clear_luastate();
        ANativeRuntime.exp_setup_luastate(state.L);

        IntPtr L = state.L;
        int h = LuaDLL.lua_gettop(L);
        if (Boot(state, h, LoadChunk(state, BootCallerChunk, "boot") ?? ProtectedStep(state, 0, h))
            || Boot(state, h, LoadChunk(state, state.preload, "chunk") ?? ProtectedStep(state, h + 1, h + 1)))
        {
            yield break;
        }
        LuaDLL.lua_settop(L, h + 1);
        yield return null;

        ScriptLibraries.Register(state);
        yield return null;

        if (Boot(state, h, LoadChunk(state, "return require [[preload]]", "chunk") ?? ProtectedStep(state, h + 1, h + 1)))
            yield break;

        while (true)
        {
            LuaDLL.lua_pushvalue(L, h + 2);
            if (Boot(state, h, ProtectedStep(state, h + 1, h + 2)))
                yield break;
            bool done = LuaDLL.lua_toboolean(L, -1) != 0;
            LuaDLL.lua_pop(L, 1);
            if (done) break;
            yield return null;
        }

        LuaDLL.lua_settop(L, h);
        CallGlobal(state, "StartGame");
        FrameDriver.booting = false;
        LuaDLL.lua_settop(L, 0);

        NetworkEventMgr.ScriptCallback ??= NetworkScriptDelivery.Deliver;
        NetworkEventMgr.Start();
        SceneManager.sceneLoaded += OnSceneLoaded;
        Log.MessageLogged += OnHostLog;
        ScriptReload.Snapshot(state);
        m_bInited = true;
    }

    protected override void Update()
    {
        FinishPendingClose();
        if (!m_bInited || wLua.L is not LuaState state) return;
        try
        {
            NetworkEventMgr.Update();
            CallTick(state, "TickGame", Time.deltaTime);
            if (Input.GetMouseButtonDown(0)) CallGlobal(state, "OnClickScreen", 0);

            for (int i = 0; i < Input.touchCount; i++)
            {
                if (Input.GetTouch(i).phase == TouchPhase.Moved)
                {
                    CallGlobal(state, "OnDragScreen");
                    break;
                }
            }

            if (Input.touchCount < 2)
            {
                if (multiTouch)
                {
                    multiTouch = false;
                    CallGlobal(state, "OnMultiTouchEnd");
                }
            }
            else
            {
                Touch t0 = Input.GetTouch(0);
                Touch t1 = Input.GetTouch(1);
                if (!multiTouch)
                {
                    multiTouch = true;
                    CallGlobal(state, "OnMultiTouchBegin", t0.position, t1.position);
                }
                else if (t0.phase == TouchPhase.Ended || t1.phase == TouchPhase.Ended)
                {
                    CallGlobal(state, "OnMultiTouchPrepareEnd", t0.position, t1.position);
                }
                else
                {
                    CallGlobal(state, "OnMultiTouchMove", t0.position, t1.position);
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            if (wLua.L is LuaState alive && alive.L != IntPtr.Zero)
            {
                Log.Error(LuaStatic.GetTraceBack(alive.L, "Lua traceback:"));
            }
        }
    }

    protected override void LateUpdate()
    {
        FinishPendingClose();
        if (!m_bInited || wLua.L is not LuaState state) return;
        try
        {
            CallTick(state, "LateTickGame", Time.deltaTime);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!m_bInited || wLua.L is not LuaState state) return;
        Guarded(() => CallGlobal(state, "OnAppPause", paused));
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!m_bInited || wLua.L is not LuaState state) return;
        Guarded(() => CallGlobal(state, "OnAppFocus", focused));
    }

    protected override void OnApplicationQuit()
    {
        Guarded(() =>
        {
            ReleaseGame();
            FinishPendingClose();
        });
        Guarded(AnalyticsInterface.OnEnd);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!m_bInited || wLua.L is not LuaState state) return;
        Guarded(() => CallGlobal(state, "OnSceneLoaded", scene.name));
    }

    private void OnHostLog(string message, string stackTrace, LogLevel level)
    {
        // A handler that logs would otherwise be called again for its own message, without end.
        if (m_inLogHook || !m_bInited || wLua.L is not LuaState state) return;
        m_inLogHook = true;
        try
        {
            CallGlobal(state, "OnHostLog", message, stackTrace, (int)level);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            m_inLogHook = false;
        }
    }

    /// <summary>Tears the host down; from inside a script call the state closes once that call has returned.</summary>
    public void ReleaseGame()
    {
        if (m_bInited && wLua.L is LuaState state)
        {
            CallGlobal(state, "ReleaseGame");
            NetworkEventMgr.Stop();
            SceneManager.sceneLoaded -= OnSceneLoaded;
            Log.MessageLogged -= OnHostLog;
            m_closePending = true;
            FinishPendingClose();
        }
        m_bInited = false;
    }

    public static void ExitGame() => Application.Quit();

    /// <summary>Releases the game (also a state left by a boot that failed) and boots it again from
    /// <paramref name="firstScene"/>, as a new start of the player would.</summary>
    public void RestartGame(string firstScene)
    {
        ReleaseGame();
        if (wLua.L is LuaState state && !m_closePending && !state.InScriptCall)
        {
            state.Close();
            wLua.L = null;
            ANativeRuntime.exp_clear_luastate();
        }
        BootFailure.Clear();
        SceneManager.LoadScene(firstScene);
    }

    private void FinishPendingClose()
    {
        if (!m_closePending) return;
        if (wLua.L is LuaState state)
        {
            if (state.InScriptCall) return;
            state.Close();
            wLua.L = null;
            ANativeRuntime.exp_clear_luastate();
        }
        m_closePending = false;
    }

    // Calls f under debug.traceback without logging, so the boot reports each failure itself, once.
    private const string BootCallerChunk =
        "local xpcall, type = xpcall, type\n" +
        "local traceback = type(debug) == 'table' and debug.traceback\n" +
        "local function handler(m)\n" +
        "    if type(m) == 'string' and traceback then return traceback(m, 2) end\n" +
        "    return m\n" +
        "end\n" +
        "return function(f) return xpcall(f, handler) end\n";

    /// <summary>Loads a chunk onto the stack; the compile error's text when it does not compile.</summary>
    private static string? LoadChunk(LuaState state, string chunk, string name)
    {
        if (LuaDLL.luaL_loadbuffer(state.L, System.Text.Encoding.UTF8.GetBytes(chunk), name) == 0) return null;
        string error = LuaState.ErrorText(state.L, -1);
        LuaDLL.lua_pop(state.L, 1);
        return error;
    }

    /// <summary>Calls the function on top through the boot caller at <paramref name="caller"/> (0: plainly),
    /// leaving its one result; on failure the stack goes back to <paramref name="top"/> and the error's text
    /// (with traceback) is returned.</summary>
    private static string? ProtectedStep(LuaState state, int caller, int top)
    {
        IntPtr L = state.L;
        int results = 1;
        if (caller > 0)
        {
            LuaDLL.lua_pushvalue(L, caller);
            LuaDLL.lua_insert(L, -2);
            results = 2;
        }
        string? error = null;
        if (state.RawPCall(caller > 0 ? 1 : 0, results) != 0)
            error = LuaState.ErrorText(L, -1);
        else if (caller > 0 && LuaDLL.lua_toboolean(L, -2) == 0)
            error = LuaState.ErrorText(L, -1);
        if (error is not null)
        {
            LuaDLL.lua_settop(L, top);
            return error;
        }
        if (caller > 0) LuaDLL.lua_remove(L, -2);
        return null;
    }

    /// <summary>True (after reporting it) when a boot step failed with that error.</summary>
    private static bool Boot(LuaState state, int top, string? error)
    {
        if (error is null) return false;
        LuaDLL.lua_settop(state.L, top);
        int at = error.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (at < 0)
        {
            BootFailure.Fail(error);
            return true;
        }
        string traceback = error[(at + 1)..];
        // The frames of the boot's own caller say nothing to the game's author.
        int own = traceback.IndexOf("\n\t[C]: in function 'xpcall'", StringComparison.Ordinal);
        if (own >= 0) traceback = traceback[..own];
        BootFailure.Fail(error[..at], traceback);
        return true;
    }

    private static void Guarded(Action action)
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

    // The two per-frame calls, without boxing the frame time.
    private static void CallTick(LuaState state, string name, float dt)
    {
        IntPtr L = state.L;
        using var _ = LuaStack.Check(state, 0, "calling " + name);
        LuaDLL.lua_getglobal(L, name);
        LuaDLL.lua_pushnumber(L, dt);
        state.Call(1);
    }

    private static void CallGlobal(LuaState state, string name, params ReadOnlySpan<object> args)
    {
        IntPtr L = state.L;
        using var _ = LuaStack.Check(state, 0, "calling " + name);
        LuaDLL.lua_getglobal(L, name);
        foreach (object arg in args)
        {
            switch (arg)
            {
                case float f: LuaDLL.lua_pushnumber(L, f); break;
                case int i: LuaDLL.lua_pushinteger(L, i); break;
                case bool b: LuaDLL.lua_pushboolean(L, b); break;
                case string s: LuaDLL.lua_pushstring(L, s); break;
                case Vector2 v: LuaStatic.WriteVector2ToLua(L, v); break;
                default: throw new ArgumentException("no script value for " + arg.GetType().Name);
            }
        }
        state.Call(args.Length);
    }
}
