/*
 * Forwards each call to the static NotificationScheduler once Live has confirmed that this proxy
 * is not disposed; the schedule is not held here, so Dispose closes the proxy without clearing
 * registered notifications.
 */
namespace Orin.Host;

/// <summary>The desktop's local-notification class: a proxy over <see cref="NotificationScheduler"/>.</summary>
public sealed class DesktopLocalNotifications : ILocalNotificationClass
{
    /// <summary>
    /// PlatformClasses.CreateLocalNotifications matches this exact text, and other paths throw
    /// there.
    /// </summary>
    public const string ClassPath = "Orin.Host.DesktopLocalNotifications";

    private bool m_released;

    public void Register(int id, string name, string title, string content, int delay, bool isRepeat)
    {
        Live();
        NotificationScheduler.Register(id, name, title, content, delay, isRepeat);
    }

    public void Unregister(int id)
    {
        Live();
        NotificationScheduler.Unregister(id);
    }

    public void ClearAll()
    {
        Live();
        NotificationScheduler.Clear();
    }

    public void SyncNotificationCount(int eventCount)
    {
        Live();
        NotificationScheduler.SyncCount(eventCount);
    }

    public void Dispose() => m_released = true;

    private void Live() => ObjectDisposedException.ThrowIf(m_released, this);
}
