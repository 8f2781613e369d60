using Network;

namespace Orin.Host;

/// <summary>Hands a passive network event to its script callback: (type, connection id, protocol id, payload or nil).
/// The callback is released after the connection's last event (failed, lost or closed).</summary>
public static class NetworkScriptDelivery
{
    public static void Deliver(LUACALLBACKFUNC callback, NetworkEventType eventType, long connectID, int protoID, byte[]? msg)
    {
        try
        {
            Call(callback, eventType, connectID, protoID, msg);
        }
        finally
        {
            if (eventType is NetworkEventType.NetworkEvent_ConnectFail or NetworkEventType.NetworkEvent_ConnectionLost
                or NetworkEventType.NetworkEvent_SocketClosed)
            {
                callback.Release();
            }
        }
    }

    private static void Call(LUACALLBACKFUNC callback, NetworkEventType eventType, long connectID, int protoID, byte[]? msg)
    {
        if (!callback.Push(out LuaState state)) return;
        IntPtr L = state.L;
        using var _ = LuaStack.Check(state, -1, "a network callback");
        LuaDLL.lua_pushnumber(L, (int)eventType);
        LuaDLL.lua_pushnumber(L, connectID);
        LuaDLL.lua_pushnumber(L, protoID);
        if (msg != null) LuaDLL.lua_pushbytes(L, msg);
        else LuaDLL.lua_pushnil(L);
        state.Call(4);
    }
}
