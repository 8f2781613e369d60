namespace Orin.Host.Tests;

/// <summary>Script functions kept by services that outlive the state that gave them.</summary>
public sealed class KeptCallbackTests
{
    private static LUACALLBACKFUNC Keep(ScriptFixture f, string function)
    {
        LuaDLL.lua_getglobal(f.L, function);
        LUACALLBACKFUNC kept = Funcs.GetCallback(f.L, -1)!;
        LuaDLL.lua_settop(f.L, 0);
        return kept;
    }

    [Fact]
    public void A_function_kept_from_a_closed_state_is_not_called_in_the_next_one()
    {
        LUACALLBACKFUNC old;
        using (var first = new ScriptFixture())
        {
            first.Run("function remember() hit = 'old' end");
            old = Keep(first, "remember");
        }

        using var second = new ScriptFixture();
        second.Run("function other() hit = 'new' end");
        LUACALLBACKFUNC fresh = Keep(second, "other");
        // The new state hands out the same registry number: the old reference would reach its function.
        Assert.Equal(old.funcRef, fresh.funcRef);

        old.Call();
        Assert.Null(second.Eval("hit"));
        NetworkScriptDelivery.Deliver(old, Network.NetworkEventType.NetworkEvent_StartConnect, 1, 0, null);
        Assert.Null(second.Eval("hit"));

        fresh.Call();
        Assert.Equal("new", second.Eval("hit"));
    }
}
