/*
 * Names the states of a connection, with closed as the zero default.
 */
namespace Network;

public enum ConnectState
{
    closed = 0,
    connecting = 1,
    connected = 2,
    waitclose = 3,
    error = 4,
}
