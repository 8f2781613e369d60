using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Scripts cannot nest calls through the host deeper than the native stack allows: past
/// the bound the innermost call fails with "C stack overflow" and the game goes on.</summary>
public sealed class NativeDepthTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public sealed class RoutineHost : ScriptComponent;

    public NativeDepthTests()
    {
        var comp = new SceneObject("holder").AddComponent<RoutineHost>();
        LuaStatic.addObject2Lua(m_f.Script.L, comp, "ScriptComponent");
        LuaDLL.lua_setglobal(m_f.Script.L, "comp");
    }

    public void Dispose() => m_f.Dispose();

    [Theory]
    // a routine that starts a routine in its own body, each on a new coroutine
    [InlineData("function deep(n) depth = n comp:StartRoutine(deep, n + 1) end comp:StartRoutine(deep, 1)")]
    // the same through protected calls of the host in between
    [InlineData("function deep(n) depth = n local ok, e = pcall(function() comp:StartRoutine(deep, n + 1) end) seen = seen or e end comp:StartRoutine(deep, 1)")]
    // coroutines of the script resuming routines of the host and back
    [InlineData("function deep(n) depth = n coroutine.wrap(function() comp:StartRoutine(deep, n + 1) end)() end deep(1)")]
    public void Nesting_through_the_host_ends_in_a_script_error_at_a_fixed_depth(string chunk)
    {
        m_f.Script.State.DoString(chunk);
        int depth = int.Parse(m_f.Eval("depth")!);
        Assert.InRange(depth, 50, 200);
        // Logged as the failing routine's error, or handed to the script's own protected call.
        bool seen = (m_f.Eval("seen") ?? "").Contains("C stack overflow");
        Assert.True(seen || m_f.Script.Log.Texts(LogLevel.Error).Any(t => t.Contains("C stack overflow")));
        Assert.Equal(0, LuaDLL.hal_depth(m_f.Script.L));

        // The game goes on: frames step and new routines run.
        Engine.Engine.Step(0.1f);
        m_f.Run("comp:StartRoutine(function() after = 'ran' end)");
        Assert.Equal("ran", m_f.Eval("after"));
    }
}
