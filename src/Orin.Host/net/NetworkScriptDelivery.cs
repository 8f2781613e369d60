using Network;

namespace Orin.Host;

/// <summary>Hands a passive network event to its script callback: (type, connection id, protocol id, payload or nil).</summary>
public static class NetworkScriptDelivery
{
    public static void Deliver(LUACALLBACKFUNC callback, NetworkEventType eventType, long connectID, int protoID, byte[]? msg)
    {
        if (callback.LiveState is not LuaState state) return;
        IntPtr L = state.L;
        int top = LuaStackCheck.Begin(L);
        LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, callback.funcRef);
        LuaDLL.lua_pushnumber(L, (int)eventType);
        LuaDLL.lua_pushnumber(L, connectID);
        LuaDLL.lua_pushnumber(L, protoID);
        if (msg != null) LuaDLL.lua_pushbytes(L, msg);
        else LuaDLL.lua_pushnil(L);
        state.Call(4);
        LuaStackCheck.End(L, top, 0, "a network callback");
    }
}
