namespace Orin.Host;

/// <summary>Registers, removes and clears the platform's scheduled local notifications and sets their
/// count. Each call makes a proxy of the platform class, calls it and releases it; failures reach the caller.</summary>
public sealed class LocalPush
{
    internal static LocalPush? instance;

    public readonly string m_platformClassPath;

    public LocalPush()
    {
        m_platformClassPath = DesktopLocalNotifications.ClassPath;
    }

    public static LocalPush GetInstance() => instance ??= new LocalPush();

    public void RegisterNotification(int id, string name, string title, string content, int delay, bool isRepeat)
    {
        using ILocalNotificationClass proxy = PlatformClasses.CreateLocalNotifications(m_platformClassPath);
        proxy.Register(id, name, title, content, delay, isRepeat);
    }

    public void UnregisterNotification(int id)
    {
        using ILocalNotificationClass proxy = PlatformClasses.CreateLocalNotifications(m_platformClassPath);
        proxy.Unregister(id);
    }

    public void ClearAllNotification()
    {
        using ILocalNotificationClass proxy = PlatformClasses.CreateLocalNotifications(m_platformClassPath);
        proxy.ClearAll();
    }

    public void SyncNotificationCount(int eventCount)
    {
        using ILocalNotificationClass proxy = PlatformClasses.CreateLocalNotifications(m_platformClassPath);
        proxy.SyncNotificationCount(eventCount);
    }
}
