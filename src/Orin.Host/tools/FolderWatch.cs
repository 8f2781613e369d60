namespace Orin.Host;

/// <summary>The file watcher every reload watcher uses: the folder and its subfolders, writes, new files
/// and renames, all to one handler. It is disposed again when it cannot start.</summary>
internal static class FolderWatch
{
    public static FileSystemWatcher Open(string folder, string filter, FileSystemEventHandler onChange)
    {
        var watcher = new FileSystemWatcher(folder, filter)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        watcher.Changed += onChange;
        watcher.Created += onChange;
        watcher.Renamed += (s, e) => onChange(s, e);
        try
        {
            watcher.EnableRaisingEvents = true;
        }
        catch
        {
            watcher.Dispose();
            throw;
        }
        return watcher;
    }
}
