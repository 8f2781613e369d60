namespace Orin.Host;

/// <summary>Shows a notification on the desktop. A secret body (a verification code) must never reach the log.</summary>
public interface IDesktopNotifier
{
    void Show(string title, string body, bool secret = false);
}
