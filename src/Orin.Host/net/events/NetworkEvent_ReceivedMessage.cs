namespace Network;

public sealed class NetworkEvent_ReceivedMessage : NetworkPassiveEvent
{
    private readonly ushort m_iProtoID;
    private readonly byte[] m_msg;
    private readonly ReceiveBacklog m_backlog;
    private int m_released;

    /// <summary>Counts the message into its connection's backlog until <see cref="Release"/>.</summary>
    public NetworkEvent_ReceivedMessage(TCPConnect conn, ushort iProtoID, byte[] msg)
        : base(NetworkEventType.NetworkEvent_ReceivedMessage, conn)
    {
        m_iProtoID = iProtoID;
        m_msg = msg;
        m_backlog = conn.Backlog;
        m_backlog.Add(msg.Length);
    }

    public ushort ProtoID => m_iProtoID;

    public byte[] Msg => m_msg;

    public override void RunLuaCallback() => DoLuaCallback(m_iProtoID, m_msg);

    /// <summary>The message has been delivered or dropped; true when its connection may be read again.</summary>
    public override bool Release() =>
        Interlocked.Exchange(ref m_released, 1) == 0 && m_backlog.Release(m_msg.Length);
}
