/*
 * Starts the engine on a temporary folder, writes the Lua scripts the host will load, and lets
 * tests step frames and query the script state. The constructor prepares files, scenes and
 * settings but boots nothing; Boot loads the main scene and steps until the host is ready, and
 * after that Eval, Step and TakeCalls can be used. Engine, script state and network events are
 * static, so one fixture must be disposed before the next is built.
 */
using System.Text;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>
/// A small Lua game booted through the real scene flow, headless, with fixed frame times and
/// scripted input. Scripts record what they were called with in the global list "calls".
/// </summary>
public sealed class BootFixture : IDisposable
{
    /// <summary>
    /// Tests derive their expected frames from this length: a clip of 0.1 s takes five steps.
    /// </summary>
    public const float Dt = 0.02f;

    private const string Vectors =
        "function _Vector2Ctor_(x, y) return { x = x, y = y } end\n" +
        "function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end\n" +
        "function _Vector4Ctor_(x, y, z, w) return { x = x, y = y, z = z, w = w } end\n";

    /// <summary>Every host global, each appending its name (and arguments) to "calls".</summary>
    public const string RecordingGlobals = @"
        calls = {}
        local function rec(s) calls[#calls + 1] = s end
        local function p(v) return string.format('(%g,%g)', v.x, v.y) end
        function StartGame() rec('StartGame') end
        function TickGame(dt) rec('TickGame') end
        function LateTickGame(dt) rec('LateTickGame') end
        function OnClickScreen(b) rec('OnClickScreen ' .. b) end
        function OnDragScreen() rec('OnDragScreen') end
        function OnMultiTouchBegin(a, b) rec('OnMultiTouchBegin ' .. p(a) .. p(b)) end
        function OnMultiTouchMove(a, b) rec('OnMultiTouchMove ' .. p(a) .. p(b)) end
        function OnMultiTouchPrepareEnd(a, b) rec('OnMultiTouchPrepareEnd ' .. p(a) .. p(b)) end
        function OnMultiTouchEnd() rec('OnMultiTouchEnd') end
        function OnAppPause(v) rec('OnAppPause ' .. tostring(v)) end
        function OnAppFocus(v) rec('OnAppFocus ' .. tostring(v)) end
        function OnSceneLoaded(name) rec('OnSceneLoaded ' .. name) end
        function ReleaseGame() rec('ReleaseGame') end
        function OnHostLog(message, stack, level) end
        function FormatFunctionInfo(f) return 'fn' end
    ";

    /// <summary>
    /// Holds app/Data for the engine, user for user data and Lua for the scripts; Dispose deletes
    /// it all.
    /// </summary>
    public readonly string Root;
    public readonly LogCapture Log;
    public readonly ScriptedInput Input = new();

    /// <summary>
    /// `preload` is Lua source run after Game.lua, and the tests here pass a chunk that returns a
    /// function. Null `globals` writes an empty Game.lua, so no host function is defined.
    /// </summary>
    public BootFixture(string preload, string? globals = RecordingGlobals)
    {
        Root = Path.Combine(Path.GetTempPath(), "orin-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "app", "Data"));
        // Clears engine state an earlier test may have left, before the new options are applied.
        Engine.Engine.Reset();
        Engine.Engine.Start(new EngineOptions
        {
            DataPath = Path.Combine(Root, "app", "Data"),
            UserDataPath = Path.Combine(Root, "user"),
            InputSource = Input,
            ComponentAssemblies = [typeof(EntryPoint).Assembly],
        });
        Log = new LogCapture();
        BootFailure.Reset();
        NetworkEventMgr.Reset();
        ResourcesManager.ResourceMode = ResourceMode.Local;
        OrinGlobal.IsDebug = true;

        WriteScript("Types/Vector.lua", Vectors);
        WriteScript("Types/Rect.lua", "function _RectCtor_(x, y, w, h) return { x = x, y = y, width = w, height = h } end");
        WriteScript("Game.lua", globals ?? "");
        // Requiring Game first means the recording globals exist by the time the preload text
        // runs.
        WriteScript("preload.lua", "require 'Game'\n" + preload);

        SceneManager.RegisterScene("MainGame", "{ \"objects\": [ { \"name\": \"MainGame\", \"components\": [ { \"type\": \"MainGame\" } ] } ] }");
        // A scene with a bare object, so tests can change scenes without a second MainGame
        // component.
        SceneManager.RegisterScene("Other", "{ \"objects\": [ { \"name\": \"Other\" } ] }");
        Resources.RegisterTemplate("Prefabs/UI_Root(2D)", "{ \"name\": \"UI_Root(2D)\", \"components\": [ { \"type\": \"ObjectDontDestroy\" } ] }");
    }

    public void WriteScript(string relativePath, string text)
    {
        string path = Path.Combine(Root, "Lua", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // An existing script is overwritten, so a test can replace a default before Boot. The
        // encoding writes no byte order mark, which Lua would not accept as source when loading
        // from a buffer.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    public void LoadMainGame() => SceneManager.LoadScene("MainGame");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Engine.Step(Dt);
    }

    /// <summary>Steps until the host has booted, failing after a bound.</summary>
    public void Boot()
    {
        LoadMainGame();
        // At most 20 frames, so a failed boot ends in the assertion with the logged errors instead
        // of looping forever.
        for (int i = 0; i < 20 && !EntryPoint.Instance.m_bInited; i++) Step();
        Assert.True(EntryPoint.Instance.m_bInited, "the host did not boot: " + string.Join("\n", Log.Texts(LogLevel.Error)));
        // Drops what was recorded during the boot, so tests see later calls only.
        TakeCalls();
    }

    /// <summary>The calls recorded since the last take, and clears them.</summary>
    public string[] TakeCalls()
    {
        LuaState? state = wLua.L;
        if (state == null) return [];
        // `calls or {}` covers scripts that define no such list. Entries are joined with '|', so a
        // recorded text must not contain that character.
        string? joined = Eval("table.concat(calls or {}, '|')");
        // A new table is enough, because `rec` looks up the global `calls` on every call.
        state.DoString("calls = {}");
        return string.IsNullOrEmpty(joined) ? [] : joined.Split('|');
    }

    public string? Eval(string expression)
    {
        // Compiles "return " plus the text, so it must be an expression; statements need a
        // function around them. PCall keeps one result: "0, f()" runs f and yields "0". A nil
        // result becomes null.
        LuaState state = wLua.L ?? throw new InvalidOperationException("no script state");
        IntPtr L = state.L;
        int top = LuaDLL.lua_gettop(L);
        Assert.Equal(0, LuaDLL.luaL_loadbuffer(L, Encoding.UTF8.GetBytes("return " + expression), "eval"));
        Assert.True(state.PCall(0, 1), "eval failed: " + LuaDLL.lua_tostring(L, -1));
        string? value = LuaDLL.lua_isnil(L, -1) ? null : LuaDLL.lua_tostring(L, -1);
        // Puts the stack back to its former height, so repeated calls leave nothing behind.
        LuaDLL.lua_settop(L, top);
        return value;
    }

    public void Dispose()
    {
        // The engine goes first, while the script state is still open for whatever its shutdown
        // calls in Lua. The check allows for a test that has already shut it down.
        if (Engine.Engine.isRunning) Engine.Engine.Shutdown();
        if (wLua.L is LuaState state)
        {
            state.Close();
            // With the static cleared, TakeCalls returns an empty array and Eval throws instead of
            // using a closed state.
            wLua.L = null;
        }
        Log.Dispose();
        NetworkEventMgr.Reset();
        Engine.Engine.Reset();
        try
        {
            // A file still in use must not fail the test, so an IOException here is ignored and
            // the folder stays.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
