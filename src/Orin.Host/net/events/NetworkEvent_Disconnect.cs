/*
 * Asks a connection, looked up by id on the network thread, to close; an unknown id does nothing.
 */
namespace Network;

public sealed class NetworkEvent_Disconnect : NetworkActiveEvent
{
    public NetworkEvent_Disconnect(long connectID)
        : base(NetworkEventType.NetworkEvent_Disconnect, connectID)
    {
    }

    public override void HandleEvent()
    {
        TCPConnectMgr.Instance.FindTCPConnect(m_connectID)?.RequestClose();
    }
}
