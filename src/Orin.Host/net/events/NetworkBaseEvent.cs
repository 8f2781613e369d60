/*
 * Holds the kind and connection id shared by both event directions: requests to the network thread
 * and reports from it.
 */
namespace Network;

public abstract class NetworkBaseEvent
{
    protected NetworkEventType m_type;
    protected long m_connectID = -1;

    protected NetworkBaseEvent(NetworkEventType type, long connectID)
    {
        m_type = type;
        m_connectID = connectID;
    }

    public NetworkEventType EventType => m_type;

    public long ConnectID => m_connectID;
}
