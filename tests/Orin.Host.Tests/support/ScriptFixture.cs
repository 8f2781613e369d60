using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>
/// A script state over a scratch game folder: scripts are written under Lua/, the install data
/// directory is app/Data, so the host's script path points at Lua/. The state is the one in wLua.
/// </summary>
public sealed class ScriptFixture : IDisposable
{
    public readonly string Root;
    public readonly LogCapture Log;
    public readonly LuaState State;

    public ScriptFixture(bool setupMemberAccess = true, IInputSource? input = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "orin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "app", "Data"));
        Directory.CreateDirectory(Path.Combine(Root, "Lua"));
        Engine.Engine.Reset();
        Engine.Engine.Start(new EngineOptions
        {
            DataPath = Path.Combine(Root, "app", "Data"),
            UserDataPath = Path.Combine(Root, "user"),
            ComponentAssemblies = [typeof(EntryPoint).Assembly],
            InputSource = input,
        });
        Log = new LogCapture();
        ResourcesManager.ResourceMode = ResourceMode.Local;
        OrinGlobal.IsDebug = true;
        ANativeRuntime.Init();
        State = new LuaState();
        wLua.L = State;
        if (setupMemberAccess)
        {
            ANativeRuntime.exp_clear_luastate();
            ANativeRuntime.exp_setup_luastate(State.L);
        }
    }

    public IntPtr L => State.L;

    public void WriteScript(string relativePath, string text)
    {
        string path = Path.Combine(Root, "Lua", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs a chunk and fails the test when it does not run.</summary>
    public void Run(string chunk)
    {
        Assert.True(State.DoString(chunk), "chunk failed: " + string.Join("\n", Log.Texts(LogLevel.Error)));
    }

    /// <summary>Evaluates an expression and returns it as text (nil as null).</summary>
    public string? Eval(string expression)
    {
        int top = LuaDLL.lua_gettop(L);
        Assert.Equal(0, LuaDLL.luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes("return " + expression), "eval"));
        Assert.True(State.PCall(0, 1), "eval failed: " + string.Join("\n", Log.Texts(LogLevel.Error)));
        string? value = LuaDLL.lua_isnil(L, -1) ? null : LuaDLL.lua_tostring(L, -1) ?? LuaDLL.lua_typename(L, LuaDLL.lua_type(L, -1));
        LuaDLL.lua_settop(L, top);
        return value;
    }

    public void Dispose()
    {
        State.Close();
        if (wLua.L == State) wLua.L = null;
        ANativeRuntime.exp_clear_luastate();
        Log.Dispose();
        Engine.Engine.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
