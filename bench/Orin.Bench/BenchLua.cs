using Orin.Engine;
using Orin.Host;

namespace Orin.Bench;

/// <summary>A headless engine and a Lua state with the host's libraries, as the player boots them,
/// for benches that go through the script path.</summary>
internal sealed class BenchLua : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "orin-bench-" + Guid.NewGuid().ToString("N"));

    public BenchLua()
    {
        Directory.CreateDirectory(m_root);
        Engine.Engine.Start(new EngineOptions { DataPath = m_root, UserDataPath = Path.Combine(m_root, "user") });
        State = OpenHostState();
        NetworkEventMgr.ScriptCallback = NetworkScriptDelivery.Deliver;
    }

    public LuaState State { get; }

    /// <summary>A Lua state with the host's libraries, as the player sets one up, made the current one.</summary>
    public static LuaState OpenHostState()
    {
        ANativeRuntime.Init();
        var state = new LuaState();
        wLua.L = state;
        ANativeRuntime.exp_clear_luastate();
        ANativeRuntime.exp_setup_luastate(state.L);
        state.RegisterCSFuncs();
        return state;
    }

    public void Run(string chunk)
    {
        if (!State.DoString(chunk, "bench")) throw new InvalidOperationException("bench chunk failed: " + chunk);
    }

    /// <summary>The value of a script expression, as a number.</summary>
    public double Number(string expression)
    {
        Run("_bench_value = " + expression);
        LuaDLL.lua_getglobal(State.L, "_bench_value");
        double value = LuaDLL.lua_tonumber(State.L, -1);
        LuaDLL.lua_settop(State.L, -2);
        return value;
    }

    public void Dispose()
    {
        NetworkEventMgr.ScriptCallback = null;
        NetworkEventMgr.Reset();
        State.Close();
        wLua.L = null;
        Engine.Engine.Reset();
        Directory.Delete(m_root, recursive: true);
    }
}
