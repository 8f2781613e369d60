/*
 * Tells the script that a connection was lost; id and callback were copied at construction.
 */
namespace Network;

public sealed class NetworkEvent_ConnectionLost : NetworkPassiveEvent
{
    public NetworkEvent_ConnectionLost(TCPConnect conn)
        : base(NetworkEventType.NetworkEvent_ConnectionLost, conn)
    {
    }

    public override void RunLuaCallback() => DoLuaCallback(0, null);
}
