/*
 * Maps the running platform to a resource folder name, and hashes, copies and writes files. The
 * methods keep no state between calls. File errors are not caught here: a missing source file
 * reaches the caller as an exception, and a copy stopped that way leaves the earlier files in
 * place.
 */
using System.Security.Cryptography;
using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The platform name of resource folders and small file helpers.</summary>
public static class Utility
{
    public static string? GetPlatformName() => GetPlatformForAssetBundles(Application.platform);

    /// <summary>
    /// A platform without a case here gives null, so callers must handle a missing name.
    /// </summary>
    public static string? GetPlatformForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => "WebGL",
        RuntimePlatform.LinuxPlayer => "Linux",
        _ => null,
    };

    public static string MD5(string fileFullPath)
    {
        using FileStream stream = File.OpenRead(fileFullPath);
        byte[] digest = System.Security.Cryptography.MD5.HashData(stream);
        var text = new StringBuilder(32);
        // "x2" pads to two lower-case digits (10 becomes "0a"), so the 16 bytes give 32
        // characters, the form ResourceKeys.IsMd5 accepts.
        foreach (byte b in digest) text.Append(b.ToString("x2"));
        return text.ToString();
    }

    /// <summary>Copies each relative name from one directory to another (both ending in "/"),
    /// replacing the destination's last characters by <paramref name="editSufffix"/> when given.</summary>
    public static void CopyFilesToDirectory(IReadOnlyList<string> filenames, string fromDirectory, string toDirectory, string? editSufffix)
    {
        Directory.CreateDirectory(toDirectory);
        foreach (string name in filenames)
        {
            int slash = name.LastIndexOf('/');
            if (slash >= 0) Directory.CreateDirectory(toDirectory + name[..slash]);
            string destination = toDirectory + name;
            if (editSufffix != null)
            {
                // The cut goes by the suffix's length, not by the dot: "out/a.txt" with ".lua"
                // keeps 9 - 4 = 5 characters and becomes "out/a.lua". Max stops a longer suffix
                // from giving a negative length.
                int keep = Math.Max(0, destination.Length - editSufffix.Length);
                destination = destination[..keep] + editSufffix;
            }
            File.Copy(fromDirectory + name, destination, overwrite: true);
        }
        Log.Info(string.Format("复制资源 {0} : {1} -> {2}", filenames.Count, fromDirectory, toDirectory));
    }

    public static string AdjustPath(string path) => path.Replace('\\', '/');

    /// <summary>Replaces the file with the text as UTF-8 with a byte-order mark.</summary>
    public static void WriteToFile(string path, string text)
    {
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllText(path, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
    }
}
