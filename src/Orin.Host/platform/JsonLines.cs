using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Appends records, one JSON object per line, to a file in the per-user data directory.
/// A failed write is logged and the game goes on: a record is never worth a crash.</summary>
public static class JsonLines
{
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string PathOf(string fileName) => Path.Combine(Application.persistentDataPath, fileName);

    /// <summary>Adds the time, writes the line and returns its text (for the log).</summary>
    public static string Append(string fileName, JsonObject record)
    {
        var line = new JsonObject { ["time"] = DateTimeOffset.UtcNow.ToString("O") };
        foreach (var (key, value) in record) line[key] = value?.DeepClone();
        string text = line.ToJsonString(Options);
        string path = PathOf(fileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, text + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write to {path}: {e.Message}");
        }
        return text;
    }
}
