namespace Network;

public sealed class NetworkEvent_ReceivedMessage : NetworkPassiveEvent
{
    private readonly ushort m_iProtoID;
    private readonly byte[] m_msg;

    public NetworkEvent_ReceivedMessage(TCPConnect conn, ushort iProtoID, byte[] msg)
        : base(NetworkEventType.NetworkEvent_ReceivedMessage, conn)
    {
        m_iProtoID = iProtoID;
        m_msg = msg;
    }

    public ushort ProtoID => m_iProtoID;

    public byte[] Msg => m_msg;

    public override void RunLuaCallback() => DoLuaCallback(m_iProtoID, m_msg);
}
