namespace Orin.Host;

/// <summary>Calls the script functions that HTTP requests were given, with the arguments of each
/// kind of request, and releases each reference once its one call is made.</summary>
internal static class HttpScriptCallbacks
{
    public static void Text(LUACALLBACKFUNC? callback, string text) => Call(callback, L => LuaDLL.lua_pushstring(L, text), 1);

    public static void Bytes(LUACALLBACKFUNC? callback, byte[] bytes) => Call(callback, L => LuaDLL.lua_pushbytes(L, bytes), 1);

    public static void OkText(LUACALLBACKFUNC? callback, bool ok, string text) => Call(callback, L =>
    {
        LuaDLL.lua_pushboolean(L, ok);
        LuaDLL.lua_pushstring(L, text);
    }, 2);

    public static void OkTextBytes(LUACALLBACKFUNC? callback, bool ok, string text, byte[] bytes) => Call(callback, L =>
    {
        LuaDLL.lua_pushboolean(L, ok);
        LuaDLL.lua_pushstring(L, text);
        LuaDLL.lua_pushbytes(L, bytes);
    }, 3);

    /// <summary>True when the state the callback was made in is still open.</summary>
    public static bool Live(LUACALLBACKFUNC? callback) => callback?.LiveState != null;

    private static void Call(LUACALLBACKFUNC? callback, Action<IntPtr> push, int count)
    {
        if (callback?.LiveState is not LuaState state || callback.funcRef == LUAREF.LUA_NOREF) return;
        IntPtr L = state.L;
        using var _ = LuaStack.Check(state, 0, "an HTTP callback");
        LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, callback.funcRef);
        push(L);
        state.Call(count);
        if (state.L == IntPtr.Zero) return;
        Release(callback);
    }

    /// <summary>Frees the reference in the state that made it; nothing once that state is gone.</summary>
    public static void Release(LUACALLBACKFUNC? callback)
    {
        callback?.Release();
    }
}
