using System.Diagnostics;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// Hot reload of loose script files: a file watcher on the script folder notes changes (on its own
/// thread); once per frame, on the main thread, changed modules are reloaded through
/// <see cref="ErrorOverlayKeys.ReloadScripts"/> as soon as no change has come for
/// <see cref="Settle"/>, so an editor's save in several writes is read once, whole.
/// </summary>
public sealed class ScriptWatcher : IDisposable
{
    /// <summary>How long the files must be quiet before a reload.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(8);

    private readonly FileSystemWatcher m_watcher;
    private long m_lastChange;
    private int m_pending;

    private ScriptWatcher(string folder)
    {
        m_watcher = FolderWatch.Open(folder, "*.lua", OnChange);
        m_watcher.Error += (_, e) => Log.Warning("script watcher: " + e.GetException().Message + "; changes may be missed until the next one");
        Engine.Engine.AddFrameHook(FramePhase.AfterInput, Poll);
    }

    /// <summary>Watches the script folder of loose files; none (with the reason logged) without one.</summary>
    public static ScriptWatcher? Start()
    {
        if (!ScriptReload.Available)
        {
            Log.Warning("--watch needs loose script files (--mode local); scripts are not watched");
            return null;
        }
        string folder = Path.GetFullPath(OrinGlobal.LuaPath(""));
        if (!Directory.Exists(folder))
        {
            Log.Warning($"--watch: there is no script folder {folder}; scripts are not watched");
            return null;
        }
        try
        {
            return new ScriptWatcher(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // The system's limit of file watches, most often: the game runs on without reload.
            Log.Warning($"--watch: the script folder cannot be watched ({e.Message}); F5 still reloads changed scripts");
            return null;
        }
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        Interlocked.Exchange(ref m_lastChange, Stopwatch.GetTimestamp());
        Volatile.Write(ref m_pending, 1);
    }

    private void Poll()
    {
        if (Volatile.Read(ref m_pending) == 0 || Stopwatch.GetElapsedTime(Interlocked.Read(ref m_lastChange)) < Settle)
            return;
        if (!EntryPoint.Instance.m_bInited || wLua.L is not LuaState state || state.InScriptCall)
            return;
        Volatile.Write(ref m_pending, 0);
        ErrorOverlayKeys.ReloadScripts();
    }

    public void Dispose()
    {
        Engine.Engine.RemoveFrameHook(FramePhase.AfterInput, Poll);
        m_watcher.Dispose();
    }
}
