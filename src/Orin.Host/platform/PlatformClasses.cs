namespace Orin.Host;

/// <summary>The platform layer's classes by their fully qualified names.</summary>
public static class PlatformClasses
{
    public static ILocalNotificationClass CreateLocalNotifications(string classPath) => classPath switch
    {
        DesktopLocalNotifications.ClassPath => new DesktopLocalNotifications(),
        _ => throw new InvalidOperationException($"the platform layer has no local-notification class \"{classPath}\""),
    };
}
