using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orin.Engine;

/// <summary>
/// Named strings and integers kept in the per-user data directory. Every change is saved at once:
/// the whole store is written to a new file which then replaces the old one, so a crash during a
/// save leaves either the old or the new store, never a broken one. A store that cannot be read is
/// reported once, moved aside, and the game goes on with an empty store. Main thread only.
/// </summary>
public static class StoredPrefs
{
    public const string FileName = "prefs.json";

    private static readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private static string? loadedFrom;

    /// <summary>Where the store lives: the per-user data directory of the running game.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return strings.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return strings.ContainsKey(key) || ints.ContainsKey(key);
    }

    /// <summary>Stores the value and saves; an I/O failure of the save propagates, the value stays in memory.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        EnsureLoaded();
        ints.Remove(key);
        strings[key] = value;
        Save();
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        strings.Remove(key);
        ints[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (strings.Remove(key) | ints.Remove(key)) Save();
    }

    /// <summary>Writes the whole store to a new file, forces it to disk, then renames it over the old one.</summary>
    public static void Save()
    {
        EnsureLoaded();
        string path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var doc = new JsonObject
        {
            ["strings"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
        };
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(doc.ToJsonString());
        AtomicFile.Write(path, bytes, BeforeReplace);
    }

    /// <summary>Forgets the values in memory; the next access reads the store again.</summary>
    public static void Unload()
    {
        strings.Clear();
        ints.Clear();
        loadedFrom = null;
    }

    /// <summary>Runs after the new file is written and before it replaces the old one (fault tests).</summary>
    internal static Action<FileStream>? BeforeReplace;

    // The per-user directory changes with the engine's options, so the store follows it.
    private static void EnsureLoaded()
    {
        string path = FilePath;
        if (loadedFrom == path) return;
        strings.Clear();
        ints.Clear();
        loadedFrom = path;
        // Saves of a run that was killed before its replace.
        AtomicFile.RemoveLeftovers(Path.GetDirectoryName(path)!, FileName);
        if (!File.Exists(path)) return;
        try
        {
            Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            strings.Clear();
            ints.Clear();
            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + Guid.NewGuid().ToString("N")[..8];
            string where;
            try
            {
                File.Move(path, aside);
                where = "kept aside as " + aside;
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                where = "could not be moved aside (" + moveFailure.Message + ")";
            }
            Log.Error($"stored preferences at {path} could not be read ({e.Message}); {where}; starting with an empty store");
        }
    }

    private static void Read(byte[] bytes)
    {
        JsonNode root = JsonNode.Parse(bytes) ?? throw new InvalidDataException("the store is empty");
        if (root is not JsonObject obj) throw new InvalidDataException("the store is not a JSON object");
        if (obj["strings"] is JsonObject s)
        {
            foreach (var (key, value) in s) strings[key] = value?.GetValue<string>() ?? throw new InvalidDataException($"string '{key}' has no value");
        }
        if (obj["ints"] is JsonObject i)
        {
            foreach (var (key, value) in i) ints[key] = value?.GetValue<int>() ?? throw new InvalidDataException($"integer '{key}' has no value");
        }
    }

}
