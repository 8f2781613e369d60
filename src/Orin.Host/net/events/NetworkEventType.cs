namespace Network;

/// <summary>Event kinds; the numbers are what a script callback receives as its first argument.</summary>
public enum NetworkEventType
{
    NetworkEvent_None = 0,
    NetworkEvent_StartConnect = 1,
    NetworkEvent_Disconnect = 2,
    NetworkEvent_SendMessage = 3,
    NetworkEvent_ConnectOK = 4,
    NetworkEvent_ConnectFail = 5,
    NetworkEvent_ConnectionLost = 6,
    NetworkEvent_ConnectionError = 7,
    NetworkEvent_ReceivedMessage = 8,
    NetworkEvent_SocketClosed = 9,
}
