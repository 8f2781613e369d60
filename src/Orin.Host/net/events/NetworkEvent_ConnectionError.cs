/*
 * Passes a connection error to the script as its event kind alone, without error details.
 */
namespace Network;

public sealed class NetworkEvent_ConnectionError : NetworkPassiveEvent
{
    public NetworkEvent_ConnectionError(TCPConnect conn)
        : base(NetworkEventType.NetworkEvent_ConnectionError, conn)
    {
    }

    public override void RunLuaCallback() => DoLuaCallback(0, null);
}
