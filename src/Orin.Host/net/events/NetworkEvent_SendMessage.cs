/*
 * Carries one outgoing message to the network thread, where HandleEvent looks up the connection by
 * id and hands it the payload; if none is found, the message is dropped.
 */
namespace Network;

public sealed class NetworkEvent_SendMessage : NetworkActiveEvent
{
    private readonly int m_iProtocolID;
    private readonly byte[] m_msg;

    /// <summary>A missing message is sent as an empty payload.</summary>
    public NetworkEvent_SendMessage(long connectID, int iProtocolID, byte[]? msg)
        : base(NetworkEventType.NetworkEvent_SendMessage, connectID)
    {
        m_iProtocolID = iProtocolID;
        m_msg = msg ?? [];
    }

    public override void HandleEvent()
    {
        TCPConnectMgr.Instance.FindTCPConnect(m_connectID)?.AddSendData(m_iProtocolID, m_msg);
    }
}
