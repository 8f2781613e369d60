/*
 * Reports a failed connect to the script callback, with protocol id 0 and no payload.
 */
namespace Network;

public sealed class NetworkEvent_ConnectFail : NetworkPassiveEvent
{
    public NetworkEvent_ConnectFail(TCPConnect conn)
        : base(NetworkEventType.NetworkEvent_ConnectFail, conn)
    {
    }

    public override void RunLuaCallback() => DoLuaCallback(0, null);
}
