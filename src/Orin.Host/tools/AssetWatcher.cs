using System.Diagnostics;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The built-in resources half of <c>--watch</c>: a changed file under the data folder's Resources
/// is handed to <see cref="Resources.Refresh"/> on the main thread once the files have been quiet
/// for <see cref="ScriptWatcher.Settle"/>: a loaded picture takes its new pixels in place, templates
/// and texts are read again at their next load. Scene documents are read at every scene load anyway.
/// A changed file of the current language fills the host's table again and every active label follows.
/// </summary>
public sealed class AssetWatcher : IDisposable
{
    /// <summary>Changed paths held between two frames; past this the rest wait for their next change.</summary>
    public const int MaxPending = 1024;

    private static readonly string[] s_doubleExtensions = [".clip.json", ".controller.json"];

    private readonly FileSystemWatcher m_watcher;
    private readonly string m_folder;
    private readonly HashSet<string> m_changed = new(StringComparer.Ordinal);
    private long m_lastChange;

    private AssetWatcher(string folder)
    {
        m_folder = folder;
        m_watcher = FolderWatch.Open(folder, "*", OnChange);
        Engine.Engine.AddFrameHook(FramePhase.AfterInput, Poll);
    }

    /// <summary>Watches the built-in resources; none when the game has no Resources folder.</summary>
    public static AssetWatcher? Start()
    {
        if (!Directory.Exists(Resources.folder))
            return null;
        try
        {
            return new AssetWatcher(Path.GetFullPath(Resources.folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Warning($"--watch: the built-in resources cannot be watched ({e.Message}); they are read as they were loaded");
            return null;
        }
    }

    /// <summary>The resource path of a file under the Resources folder: relative, '/', no extension.</summary>
    public static string ResourcePath(string folder, string file)
    {
        string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
        foreach (string ext in s_doubleExtensions)
        {
            if (relative.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                return relative[..^ext.Length];
        }
        int dot = relative.LastIndexOf('.');
        return dot > relative.LastIndexOf('/') ? relative[..dot] : relative;
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        lock (m_changed)
        {
            if (m_changed.Count < MaxPending)
                m_changed.Add(ResourcePath(m_folder, e.FullPath));
        }
        Interlocked.Exchange(ref m_lastChange, Stopwatch.GetTimestamp());
    }

    private void Poll()
    {
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref m_lastChange)) < ScriptWatcher.Settle)
            return;
        string[] paths;
        lock (m_changed)
        {
            if (m_changed.Count == 0)
                return;
            paths = [.. m_changed];
            m_changed.Clear();
        }
        foreach (string path in paths)
        {
            if (Resources.Refresh(path))
                Log.Info($"reloaded resource '{path}'");
            if (OrinLocalization.LanguageOfFile(path) is { } language && OrinLocalization.GetInstance().ReloadLanguage(language))
            {
                VeskUILanguage.RelabelAll();
                ScriptReload.CallOnReload(OrinLocalization.ReloadPrefix + language);
            }
        }
    }

    public void Dispose()
    {
        Engine.Engine.RemoveFrameHook(FramePhase.AfterInput, Poll);
        m_watcher.Dispose();
    }
}
