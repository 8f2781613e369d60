using System.Reflection;
using System.Text.Json;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// A game folder's settings file, game.json. Its "OrinGlobal" object gives the initial values of
/// the build settings by field name; service ids and keys are set only here. "platform" makes the
/// player act as another platform; "assetBundleSecret" gives the four integers of the bundle key.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "game.json";

    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.LinuxPlayer;

    public int[]? AssetBundleSecret { get; private set; }

    /// <summary>The game's layer names by index, from "layers": { "8": "Plane", ... }.</summary>
    public IReadOnlyDictionary<int, string> LayerNames { get; private set; } = new Dictionary<int, string>();

    /// <summary>The raw document, for settings that other parts of the player read (window, layers).</summary>
    public JsonElement Document { get; private set; }

    // Values boxed: a dictionary of another library's struct has no precompiled code and was compiled
    // at every start; one of objects shares the runtime's own.
    private readonly Dictionary<string, object> m_globals = new(StringComparer.Ordinal);

    /// <summary>Reads the settings file; a missing file gives the defaults, a malformed one an error naming the problem.</summary>
    public static GameSettings Load(string gameFolder)
    {
        string path = Path.Combine(gameFolder, FileName);
        var settings = new GameSettings();
        if (!File.Exists(path)) return settings;
        JsonDocument doc;
        string? text = null;
        try
        {
            text = File.ReadAllText(path);
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON: {JsonErrorText.Of(e, text)}");
        }
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: the settings must be a JSON object");
        settings.Document = root.Clone();

        if (root.TryGetProperty("OrinGlobal", out JsonElement globals))
        {
            if (globals.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: \"OrinGlobal\" must be an object");
            foreach (JsonProperty p in globals.EnumerateObject()) settings.m_globals[p.Name] = p.Value.Clone();
        }
        if (root.TryGetProperty("platform", out JsonElement platform))
        {
            if (platform.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{path}: \"platform\" must be a platform name (Linux, Android, iOS, OSX, Windows or WebGL), got {platform.GetRawText()}");
            settings.Platform = ParsePlatform(platform.GetString()!, path);
        }
        if (root.TryGetProperty("layers", out JsonElement layers))
        {
            if (layers.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: \"layers\" must map layer numbers to names");
            var names = new Dictionary<int, string>();
            foreach (JsonProperty p in layers.EnumerateObject())
            {
                if (!int.TryParse(p.Name, out int layer) || layer is < 0 or > 31 || p.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{path}: \"layers\" entry \"{p.Name}\" must be a layer number 0 to 31 with a name");
                names[layer] = p.Value.GetString()!;
            }
            settings.LayerNames = names;
        }
        if (root.TryGetProperty("assetBundleSecret", out JsonElement secret))
        {
            // Loops, not queries: those over another library's struct are compiled at every start.
            int[] values = secret.ValueKind == JsonValueKind.Array ? new int[secret.GetArrayLength()] : [];
            bool negative = false;
            for (int i = 0; i < values.Length; i++)
            {
                JsonElement e = secret[i];
                values[i] = e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : -1;
                negative |= values[i] < 0;
            }
            if (values.Length != 4 || negative)
                throw new InvalidDataException($"{path}: \"assetBundleSecret\" must be four non-negative integers, got {secret.GetRawText()}");
            settings.AssetBundleSecret = values;
        }
        return settings;
    }

    /// <summary>Platform names as resource folders use them ("Linux", "Android", ...).</summary>
    public static RuntimePlatform ParsePlatform(string name, string source) => name switch
    {
        "Linux" => RuntimePlatform.LinuxPlayer,
        "Android" => RuntimePlatform.Android,
        "iOS" => RuntimePlatform.IPhonePlayer,
        "OSX" => RuntimePlatform.OSXPlayer,
        "Windows" => RuntimePlatform.WindowsPlayer,
        "WebGL" => RuntimePlatform.WebGLPlayer,
        _ => throw new InvalidDataException($"{source}: unknown platform \"{name}\"; expected Linux, Android, iOS, OSX, Windows or WebGL"),
    };

    /// <summary>Writes the settings into <see cref="OrinGlobal"/> and the native runtime. Unknown names are refused.</summary>
    public void Apply()
    {
        bool channelGiven = false;
        bool analyticsChannelGiven = false;
        foreach (var (name, boxed) in m_globals)
        {
            var value = (JsonElement)boxed;
            FieldInfo? field = typeof(OrinGlobal).GetField(name, BindingFlags.Public | BindingFlags.Static);
            if (field == null || field.IsLiteral)
                throw new InvalidDataException($"{FileName}: \"OrinGlobal\" has no setting \"{name}\"");
            field.SetValue(null, Convert(name, value, field.FieldType));
            channelGiven |= name == nameof(OrinGlobal.mChannelType);
            analyticsChannelGiven |= name == nameof(OrinGlobal.AnalyticsAppChannel);
        }
        // The analytics channel is the channel's name as first set, unless the settings name it.
        if (channelGiven && !analyticsChannelGiven) OrinGlobal.AnalyticsAppChannel = OrinGlobal.mChannelType.ToString();
        if (AssetBundleSecret is { } s) ANativeRuntime.SetAssetBundleSecret(s[0], s[1], s[2], s[3]);
    }

    // Bounds that would stop the network from working at 0 or below.
    private static readonly HashSet<string> PositiveSettings =
    [
        nameof(OrinGlobal.NetReceiveQueueBytes), nameof(OrinGlobal.NetReceiveQueueMessages),
        nameof(OrinGlobal.NetSendQueueBytes), nameof(OrinGlobal.NetDeliveryMillisecondsPerFrame),
        nameof(OrinGlobal.NetPendingConnects),
    ];

    private static object Convert(string name, JsonElement value, Type type)
    {
        try
        {
            if (type == typeof(string)) return value.GetString() ?? throw new InvalidOperationException();
            if (type == typeof(bool)) return value.GetBoolean();
            if (type == typeof(int))
            {
                int number = value.GetInt32();
                if (PositiveSettings.Contains(name) && number <= 0) throw new InvalidOperationException();
                return number;
            }
            if (type.IsEnum)
            {
                object parsed = value.ValueKind == JsonValueKind.Number
                    ? Enum.ToObject(type, value.GetInt32())
                    : Enum.Parse(type, value.GetString() ?? "", ignoreCase: false);
                // Enum.Parse also takes numbers in text and any number is an enum value: only names count.
                if (!Enum.IsDefined(type, parsed) || (value.ValueKind == JsonValueKind.String && !Enum.GetNames(type).Contains(value.GetString())))
                    throw new InvalidOperationException();
                return parsed;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // fall through to the error below
        }
        throw new InvalidDataException($"{FileName}: \"OrinGlobal.{name}\" must be a {TypeWord(type, name)}, got {value.GetRawText()}");
    }

    private static string TypeWord(Type type, string name) =>
        type == typeof(string) ? "string" : type == typeof(bool) ? "boolean" : type == typeof(int) ? (PositiveSettings.Contains(name) ? "positive whole number" : "whole number")
        : type.IsEnum ? "name of " + string.Join(", ", Enum.GetNames(type)) : type.Name;
}
