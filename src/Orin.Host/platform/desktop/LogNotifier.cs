using Orin.Engine;

namespace Orin.Host;

/// <summary>Notifications where the desktop has no notification tool: a log line. A secret body goes
/// instead to the file <see cref="InboxFileName"/> in the per-user data directory, readable by its owner only.</summary>
public sealed class LogNotifier : IDesktopNotifier
{
    public const string InboxFileName = "notifications_inbox.txt";

    public void Show(string title, string body, bool secret = false)
    {
        if (!secret)
        {
            Log.Info($"notification: {title}: {body}");
            return;
        }
        string path = Path.Combine(Application.persistentDataPath, InboxFileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(path, System.Text.Encoding.UTF8, options)) w.WriteLine($"{DateTimeOffset.Now:O} {title}: {body}");
            Log.Info($"notification: {title} (the text is in {path})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"notification \"{title}\" could not be written to {path}: {e.Message}");
        }
    }
}
