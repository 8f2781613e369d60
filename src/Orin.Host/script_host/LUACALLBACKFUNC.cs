namespace Orin.Host;

/// <summary>A script function kept by host code: a registry reference, called later through
/// <c>LuaState.Call</c> while the state that made it lives. Never released before the state closes.</summary>
public sealed class LUACALLBACKFUNC
{
    public int funcRef = LUAREF.LUA_NOREF;

    // Registry numbers are reused by the next state: a callback kept by a service that outlives a
    // restart of the game must not call whatever the new state keeps under the same number.
    private readonly LuaState? owner;

    public LUACALLBACKFUNC(int funcRef)
    {
        this.funcRef = funcRef;
        owner = wLua.L;
    }

    /// <summary>The running state, when it is the one this reference was made in and still open.</summary>
    public LuaState? LiveState =>
        wLua.L is LuaState state && state.L != IntPtr.Zero && (owner is null || ReferenceEquals(owner, state)) ? state : null;

    /// <summary>Calls the function with no arguments; nothing happens once the state is gone. A script
    /// error is logged by the call and goes no further.</summary>
    public void Call() => Call(null, withArgument: false);

    /// <summary>Calls the function with one text argument (nil for null).</summary>
    public void Call(string? argument) => Call(argument, withArgument: true);

    private void Call(string? argument, bool withArgument)
    {
        if (LiveState is not LuaState state) return;
        IntPtr L = state.L;
        int top = LuaStackCheck.Begin(L);
        LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, funcRef);
        if (withArgument) LuaDLL.lua_pushstring(L, argument);
        state.Call(withArgument ? 1 : 0);
        if (state.L != IntPtr.Zero) LuaStackCheck.End(L, top, 0, "a script callback");
    }
}
