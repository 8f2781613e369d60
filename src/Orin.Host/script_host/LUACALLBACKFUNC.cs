namespace Orin.Host;

/// <summary>A script function kept by host code: a registry reference, called later through
/// <c>LuaState.Call</c> while the state lives. Never released before the state closes.</summary>
public sealed class LUACALLBACKFUNC
{
    public int funcRef = LUAREF.LUA_NOREF;

    public LUACALLBACKFUNC(int funcRef)
    {
        this.funcRef = funcRef;
    }

    /// <summary>Calls the function with no arguments; nothing happens once the state is gone. A script
    /// error is logged by the call and goes no further.</summary>
    public void Call() => Call(null, withArgument: false);

    /// <summary>Calls the function with one text argument (nil for null).</summary>
    public void Call(string? argument) => Call(argument, withArgument: true);

    private void Call(string? argument, bool withArgument)
    {
        if (wLua.L is not LuaState state || state.L == IntPtr.Zero) return;
        IntPtr L = state.L;
        int top = LuaStackCheck.Begin(L);
        LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, funcRef);
        if (withArgument) LuaDLL.lua_pushstring(L, argument);
        state.Call(withArgument ? 1 : 0);
        if (state.L != IntPtr.Zero) LuaStackCheck.End(L, top, 0, "a script callback");
    }
}
