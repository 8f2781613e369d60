using Orin.Host;

namespace Network;

/// <summary>A change of a connection, raised on the network thread and delivered to the
/// connection's script callback on the main thread. Keeps no reference to the connection.</summary>
public abstract class NetworkPassiveEvent : NetworkBaseEvent
{
    protected LUACALLBACKFUNC? m_luaCallback;

    protected NetworkPassiveEvent(NetworkEventType type, TCPConnect conn)
        : base(type, conn.ConnectID)
    {
        m_luaCallback = conn.LuaCallback;
    }

    public LUACALLBACKFUNC? LuaCallback => m_luaCallback;

    public abstract void RunLuaCallback();

    /// <summary>Called once the event has been delivered or dropped. True when that made room for
    /// the connection to be read again.</summary>
    public virtual bool Release() => false;

    /// <summary>Delivers the event to the script as another kind, with no payload: a connection the
    /// script asked to close ends for it in SocketClosed, however it ended.</summary>
    public void RunLuaCallbackAs(NetworkEventType type) => DoLuaCallback(type, 0, null);

    protected void DoLuaCallback(int iProtoID, byte[]? msg) => DoLuaCallback(m_type, iProtoID, msg);

    private void DoLuaCallback(NetworkEventType type, int iProtoID, byte[]? msg)
    {
        if (m_luaCallback is null || m_luaCallback.funcRef == LUAREF.LUA_NOREF)
        {
            return;
        }
        NetworkEventMgr.ScriptCallback?.Invoke(m_luaCallback, type, m_connectID, iProtoID, msg);
    }
}
