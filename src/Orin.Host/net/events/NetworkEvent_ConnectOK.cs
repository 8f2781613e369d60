/*
 * Tells the script callback that a connect succeeded; protocol id is 0, payload null.
 */
namespace Network;

public sealed class NetworkEvent_ConnectOK : NetworkPassiveEvent
{
    public NetworkEvent_ConnectOK(TCPConnect conn)
        : base(NetworkEventType.NetworkEvent_ConnectOK, conn)
    {
    }

    public override void RunLuaCallback() => DoLuaCallback(0, null);
}
