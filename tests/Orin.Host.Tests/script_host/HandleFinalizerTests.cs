using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The finalizer of every class table runs inside collection steps; whatever fails in it
/// must come out as the error of that step, never as a raise or an exception over managed frames
/// (either ends the process).</summary>
public sealed class HandleFinalizerTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose()
    {
        LuaStatic.HandleDropped = null;
        m_f.Dispose();
    }

    private const string DropHandles = "for i = 1, 20 do local n = SceneObject('h' .. i).node end";

    [Theory]
    [InlineData("exception", "dropping failed")]
    [InlineData("lua", "raised while dropping")]
    public void A_failing_handle_finalizer_is_the_error_of_the_collection(string kind, string message)
    {
        int dropped = 0;
        LuaStatic.HandleDropped = (L, key) =>
        {
            dropped++;
            if (kind == "exception") throw new InvalidOperationException(message);
            LuaDLL.lua_pushstring(L, message);
            LuaDLL.lua_error(L);
        };
        // Asked by a script: on Lua 5.1 the error is that of collectgarbage; LuaJIT, where a raise
        // from a collection can end the process, logs it.
        bool luajit = m_f.Eval("type(jit)") == "table";
        m_f.Run(DropHandles);
        m_f.Run("ok, err = pcall(collectgarbage, 'collect')");
        if (luajit)
        {
            Assert.Equal("true", m_f.Eval("tostring(ok)"));
            Assert.Contains(m_f.Script.Log.Texts(LogLevel.Error), t => t.StartsWith("a finalizer failed: ", StringComparison.Ordinal) && t.Contains(message));
        }
        else
        {
            Assert.Equal("false", m_f.Eval("tostring(ok)"));
            Assert.Contains(message, m_f.Eval("err"));
        }

        // Asked by host code: logged, and the state goes on.
        m_f.Run(DropHandles);
        for (int i = 0; i < 100 && LuaDLL.lua_gc(m_f.Script.L, LuaDLL.LUA_GCCOLLECT, 0) == -1; i++) { }
        Assert.Contains(m_f.Script.Log.Texts(LogLevel.Error), t => t.StartsWith("a finalizer failed: ", StringComparison.Ordinal) && t.Contains(message));
        Assert.True(dropped >= 2);
        LuaStatic.HandleDropped = null;
        Assert.Equal("ok", m_f.Eval("SceneObject('after').name and 'ok'"));
    }

    [Fact]
    public void Collected_handles_drop_their_entries()
    {
        int before = LuaStatic.objs.Count;
        m_f.Run(DropHandles);
        Assert.True(LuaStatic.objs.Count >= before + 20);
        m_f.Collect();
        Assert.True(LuaStatic.objs.Count <= before + 1, $"{LuaStatic.objs.Count - before} entries left");
    }
}
