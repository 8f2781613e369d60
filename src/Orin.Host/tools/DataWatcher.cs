using System.Diagnostics;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The data tables half of <c>--watch</c>: tables are read from their loose files at every
/// <see cref="DataConfig.CreateDataConfig"/>, so a changed file needs no cache dropped; what the game
/// needs is to hear of it, to build again what it made from the old rows. Once the files have been
/// quiet for <see cref="ScriptWatcher.Settle"/>, <c>OnReload("data:&lt;name&gt;")</c> is called per
/// changed table, with the name <c>CreateDataConfig</c> takes.
/// </summary>
public sealed class DataWatcher : IDisposable
{
    /// <summary>What <c>OnReload</c> gets before a changed table's name.</summary>
    public const string ReloadPrefix = "data:";

    private readonly FileSystemWatcher m_watcher;
    private readonly string m_folder;
    private readonly HashSet<string> m_changed = new(StringComparer.Ordinal);
    private long m_lastChange;

    private DataWatcher(string folder)
    {
        m_folder = folder;
        m_watcher = FolderWatch.Open(folder, "*", OnChange);
        Engine.Engine.AddFrameHook(FramePhase.AfterInput, Poll);
    }

    /// <summary>Watches the loose data tables; none when tables come from the data bundle or there is no folder.</summary>
    public static DataWatcher? Start()
    {
        if (!DataConfig.ReadsLooseFiles)
            return null;
        string folder = Path.GetFullPath(OrinGlobal.DataConfigPath(""));
        if (!Directory.Exists(folder))
            return null;
        try
        {
            return new DataWatcher(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Warning($"--watch: the data tables cannot be watched ({e.Message}); they are still read at every load");
            return null;
        }
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        // Folders, and the hidden, backup and temporary files editors and atomic writes leave beside a table.
        string file = Path.GetFileName(e.FullPath);
        if (file.StartsWith('.') || file.EndsWith('~') || file.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) || Directory.Exists(e.FullPath))
            return;
        lock (m_changed)
        {
            if (m_changed.Count < AssetWatcher.MaxPending)
                m_changed.Add(Path.GetRelativePath(m_folder, e.FullPath).Replace('\\', '/'));
        }
        Interlocked.Exchange(ref m_lastChange, Stopwatch.GetTimestamp());
    }

    private void Poll()
    {
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref m_lastChange)) < ScriptWatcher.Settle)
            return;
        if (!EntryPoint.Instance.m_bInited || wLua.L is not LuaState state || state.InScriptCall)
            return;
        string[] names;
        lock (m_changed)
        {
            if (m_changed.Count == 0)
                return;
            names = [.. m_changed];
            m_changed.Clear();
        }
        foreach (string name in names)
        {
            Log.Info($"data table '{name}' changed");
            ScriptReload.CallOnReload(ReloadPrefix + name);
        }
    }

    public void Dispose()
    {
        Engine.Engine.RemoveFrameHook(FramePhase.AfterInput, Poll);
        m_watcher.Dispose();
    }
}
