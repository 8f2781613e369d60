/*
 * Reports a closed socket to the script callback, with protocol id 0 and null payload.
 */
namespace Network;

public sealed class NetworkEvent_SocketClosed : NetworkPassiveEvent
{
    public NetworkEvent_SocketClosed(TCPConnect conn)
        : base(NetworkEventType.NetworkEvent_SocketClosed, conn)
    {
    }

    public override void RunLuaCallback() => DoLuaCallback(0, null);
}
