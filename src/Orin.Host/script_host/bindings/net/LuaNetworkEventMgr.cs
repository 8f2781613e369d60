using System.Runtime.InteropServices;

namespace Orin.Host;

/// <summary>Scripts open connections, send and disconnect through the manager; events come back to the
/// callback given to "StartConnect". The functions with argument rules of their own are written here.</summary>
[LuaBinding(typeof(NetworkEventMgr), "NetworkEventMgr", NoBase = true, Only = ["Instance", "ConnectTimeOut", "IsConnected", "Disconnect"])]
internal static unsafe partial class LuaNetworkEventMgr
{
    [LuaFunction("StartConnect"), UnmanagedCallersOnly]
    private static int StartConnect(IntPtr L) => LuaBoundary.Run(L, &StartConnectBody);

    // A third argument that is not a function means the connection has no callback.
    private static int StartConnectBody(IntPtr L)
    {
        string host = LuaDLL.lua_tostring(L, 1) ?? "";
        int port = Funcs.GetInt(L, 2);
        LUACALLBACKFUNC? callback = Funcs.GetCallback(L, 3);
        LuaDLL.lua_pushnumber(L, NetworkEventMgr.StartConnect(host, port, callback));
        return 1;
    }

    [LuaFunction("SendMessage"), UnmanagedCallersOnly]
    private static int SendMessage(IntPtr L) => LuaBoundary.Run(L, &SendMessageBody);

    // A ByteArray handle or a string is the message; any other value sends an empty payload.
    private static int SendMessageBody(IntPtr L)
    {
        long id = (long)LuaDLL.lua_tonumber(L, 1);
        int protoId = Funcs.GetInt(L, 2);
        byte[]? msg = LuaDLL.lua_type(L, 3) switch
        {
            LuaDLL.LUA_TSTRING => LuaDLL.lua_tobytes(L, 3),
            LuaDLL.LUA_TUSERDATA => LuaStatic.objs.TryGetValue((long)LuaDLL.lua_touserdata(L, 3), out object? o) && o is ByteArray block ? block.bytes : null,
            _ => null,
        };
        NetworkEventMgr.SendMessage(id, protoId, msg);
        return 0;
    }
}
