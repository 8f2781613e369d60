/*
 * Starts a connection on the network thread under an id fixed by the caller, if the connection
 * manager admits it.
 */
using Orin.Host;

namespace Network;

public sealed class NetworkEvent_StartConnect : NetworkActiveEvent
{
    private readonly string m_host;
    private readonly int m_port;
    private readonly LUACALLBACKFUNC? m_luaCallback;

    public NetworkEvent_StartConnect(long connectID, string host, int port, LUACALLBACKFUNC? luaCallback)
        : base(NetworkEventType.NetworkEvent_StartConnect, connectID)
    {
        m_host = host;
        m_port = port;
        m_luaCallback = luaCallback;
    }

    public override void HandleEvent()
    {
        // Built before admission is asked, because a refusal is reported through this object's
        // OnConnectFail.
        var conn = new TCPConnect(m_connectID, m_host, m_port, m_luaCallback);
        if (TCPConnectMgr.Instance.AdmitConnect())
        {
            conn.Open();
        }
        else
        {
            conn.OnConnectFail();
        }
    }
}
