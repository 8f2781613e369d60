using System.Diagnostics;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Desktop notifications through notify-send, run with an argument list, never through a shell.</summary>
public sealed class NotifySendNotifier : IDesktopNotifier
{
    private readonly string m_program;

    public NotifySendNotifier(string program)
    {
        m_program = program;
    }

    /// <summary>notify-send where the search path has it, else notifications in the log.</summary>
    public static IDesktopNotifier Detect() =>
        ExecutableSearch.Find("notify-send") is string path ? new NotifySendNotifier(path) : new LogNotifier();

    public void Show(string title, string body, bool secret = false)
    {
        var info = new ProcessStartInfo(m_program) { UseShellExecute = false };
        info.ArgumentList.Add("--app-name=" + OrinGlobal.ProductName);
        // the text follows "--" so that a title beginning with "-" is never read as an option
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(title);
        info.ArgumentList.Add(body);
        try
        {
            using Process? p = Process.Start(info);
            Log.Info(secret ? $"notification shown: {title}" : $"notification shown: {title}: {body}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"{m_program} could not show the notification \"{title}\": {e.Message}");
        }
    }
}
