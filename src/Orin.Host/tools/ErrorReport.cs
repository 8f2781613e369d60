using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Orin.Host;

/// <summary>The report file of one error: when, which versions, the error with its traceback, the
/// game's settings with every id, key and token masked, and the log's tail.</summary>
public static class ErrorReport
{
    /// <summary>Reports kept in the folder; older ones are removed when a new one is written.</summary>
    public const int Kept = 50;

    /// <summary>Writes the report (to a temporary name, then renamed) and gives its path.</summary>
    public static string Write(string folder, GameError error, IReadOnlyList<string> logTail)
    {
        Directory.CreateDirectory(folder);
        string stamp = error.First.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"error-{stamp}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..6]}.txt");
        Rewrite(path, error, logTail);
        Prune(folder);
        return path;
    }

    /// <summary>Writes the report of <paramref name="error"/> to <paramref name="path"/> (again, when more became known).</summary>
    public static void Rewrite(string path, GameError error, IReadOnlyList<string> logTail)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N")[..6] + ".tmp";
        File.WriteAllText(temp, Text(error, logTail), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    public static string Text(GameError error, IReadOnlyList<string> logTail)
    {
        var b = new StringBuilder();
        b.Append("Orin error report\n");
        b.Append("time: ").Append(error.First.ToString("yyyy-MM-dd HH:mm:ss.fff 'UTC'", CultureInfo.InvariantCulture)).Append('\n');
        b.Append("player: Orin ").Append(HostVersion()).Append('\n');
        b.Append("game: ").Append(OrinGlobal.ProductName).Append(' ').Append(OrinGlobal.Version)
            .Append(" (build ").Append(OrinGlobal.Build.ToString(CultureInfo.InvariantCulture)).Append(")\n");
        b.Append("runtime: ").Append(RuntimeInformation.FrameworkDescription).Append(", ").Append(RuntimeInformation.OSDescription).Append('\n');
        b.Append("level: ").Append(error.Level).Append('\n');
        b.Append("\nerror:\n").Append(Indent(error.Message)).Append('\n');
        if (error.Traceback.Length > 0)
            b.Append("\ntraceback:\n").Append(Indent(error.Traceback)).Append('\n');
        b.Append("\nsettings (ids, keys and tokens masked):\n");
        foreach (var (name, value) in Settings())
            b.Append("  ").Append(name).Append(" = ").Append(value).Append('\n');
        b.Append("\nlog (last ").Append(logTail.Count.ToString(CultureInfo.InvariantCulture)).Append(" lines):\n");
        foreach (string line in logTail)
            b.Append("  ").Append(line).Append('\n');
        return b.ToString();
    }

    /// <summary>The game's settings by name; anything that may be an id, key, token, password or
    /// account is masked.</summary>
    public static IEnumerable<(string Name, string Value)> Settings()
    {
        foreach (FieldInfo f in typeof(OrinGlobal).GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (f.IsLiteral)
                continue;
            string value = Convert.ToString(f.GetValue(null), CultureInfo.InvariantCulture) ?? "";
            yield return (f.Name, IsSecret(f.Name) ? Secrets.Mask(value) : value);
        }
    }

    public static bool IsSecret(string name)
    {
        string n = name.ToUpperInvariant();
        return n.EndsWith("ID", StringComparison.Ordinal) || n.Contains("KEY", StringComparison.Ordinal)
            || n.Contains("SECRET", StringComparison.Ordinal) || n.Contains("TOKEN", StringComparison.Ordinal)
            || n.Contains("PASSWORD", StringComparison.Ordinal) || n.Contains("ACCOUNT", StringComparison.Ordinal);
    }

    private static string HostVersion() =>
        typeof(ErrorReport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ErrorReport).Assembly.GetName().Version?.ToString() ?? "unknown";

    private static string Indent(string text) => "  " + text.Replace("\n", "\n  ", StringComparison.Ordinal);

    private static void Prune(string folder)
    {
        FileInfo[] reports = [.. new DirectoryInfo(folder).GetFiles("error-*.txt").OrderByDescending(f => f.LastWriteTimeUtc)];
        foreach (FileInfo old in reports.Skip(Kept))
        {
            try
            {
                old.Delete();
            }
            catch (IOException)
            {
                // Another player may be pruning the same folder.
            }
        }
    }
}
