using System.Text;

namespace Orin.Engine;

/// <summary>Writes a whole file under a temporary name in the same folder, then renames it into
/// place, so a crash or a kill never leaves a half-written file under the real name.</summary>
public static class SafeFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        string temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    /// <summary>The text as UTF-8, with a byte-order mark when asked.</summary>
    public static void WriteAllText(string path, string text, bool byteOrderMark)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] body = new UTF8Encoding(byteOrderMark).GetBytes(text);
        if (!byteOrderMark)
        {
            WriteAllBytes(path, body);
            return;
        }
        byte[] withMark = new byte[body.Length + 3];
        withMark[0] = 0xEF;
        withMark[1] = 0xBB;
        withMark[2] = 0xBF;
        body.CopyTo(withMark, 3);
        WriteAllBytes(path, withMark);
    }
}
