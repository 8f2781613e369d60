namespace Network;

/// <summary>A request of the main thread, carried out on the network thread.</summary>
public abstract class NetworkActiveEvent : NetworkBaseEvent
{
    protected NetworkActiveEvent(NetworkEventType type, long connectID)
        : base(type, connectID)
    {
    }

    public abstract void HandleEvent();
}
