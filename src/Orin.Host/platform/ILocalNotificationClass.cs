namespace Orin.Host;

/// <summary>The platform layer's local-notification class, as a proxy; disposing releases it.</summary>
public interface ILocalNotificationClass : IDisposable
{
    void Register(int id, string name, string title, string content, int delay, bool isRepeat);

    void Unregister(int id);

    void ClearAll();

    void SyncNotificationCount(int eventCount);
}
