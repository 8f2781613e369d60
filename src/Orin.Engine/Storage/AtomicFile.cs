using System.Text;
using System.Text.RegularExpressions;

namespace Orin.Engine;

/// <summary>Writes a file whole or not at all: the bytes go to a temporary file in the same folder,
/// which is forced to disk and renamed over the target. A run killed mid-write leaves the old file and
/// a temporary one, which <see cref="RemoveLeftovers"/> clears at the next start.</summary>
public static partial class AtomicFile
{
    /// <summary>Runs after the temporary file is written and before it replaces the target (fault tests).
    /// Per thread, so a test's fault reaches only its own writes.</summary>
    [ThreadStatic]
    internal static Action<FileStream>? BeforeReplace;

    [GeneratedRegex(@"\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex LeftoverName();

    /// <summary>A fresh temporary name beside <paramref name="path"/>.</summary>
    public static string TempPathFor(string path) => path + "." + Guid.NewGuid().ToString("N") + ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, BeforeReplace);

    internal static void Write(string path, ReadOnlySpan<byte> bytes, Action<FileStream>? beforeReplace)
    {
        string temp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                beforeReplace?.Invoke(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The text as UTF-8, with a byte-order mark when asked.</summary>
    public static void WriteText(string path, string text, bool byteOrderMark)
    {
        ArgumentNullException.ThrowIfNull(text);
        var encoding = new UTF8Encoding(byteOrderMark);
        byte[] bytes = new byte[encoding.GetPreamble().Length + encoding.GetByteCount(text)];
        encoding.GetPreamble().CopyTo(bytes, 0);
        encoding.GetBytes(text, 0, text.Length, bytes, encoding.GetPreamble().Length);
        Write(path, bytes);
    }

    /// <summary>Deletes the temporary files of writes that never finished: those of
    /// <paramref name="target"/> when given, else every one under <paramref name="folder"/> and its
    /// subfolders. Returns how many.</summary>
    public static int RemoveLeftovers(string folder, string? target = null)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            string pattern = target is null ? "*.tmp" : target + ".*.tmp";
            var options = new EnumerationOptions { RecurseSubdirectories = target is null, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseSensitive };
            foreach (string file in Directory.EnumerateFiles(folder, pattern, options))
            {
                if (LeftoverName().IsMatch(file) && TryDelete(file)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"removing unfinished writes under {folder} failed: {e.Message}");
        }
        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
