/*
 * Builds the window's settings by starting from defaults and replacing one value for each property
 * found under "window". The small readers check a value's JSON kind and range before converting
 * it, and build their error through Bad. Player.RunEngine calls Load before it creates the window,
 * and reports InvalidDataException or a JsonException from malformed text with status 1.
 */
using System.Text.Json;
using Orin.Engine.Desktop;

namespace Orin.Desktop;

/// <summary>Reads the "window" object of a game's game.json: title, width, height, resizable,
/// fullscreen, vsync, targetFrameRate, antiAliasing (multisampling samples) and font (a TrueType file, relative to the
/// game folder).</summary>
internal static class GameWindowSettings
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The settings; a bad entry throws <see cref="InvalidDataException"/> naming it.</summary>
    public static WindowSettings Load(string gameDir, string defaultTitle)
    {
        var settings = new WindowSettings { Title = defaultTitle };
        string file = Path.Combine(gameDir, "game.json");
        // No file, or no "window" entry below, is not an error: the defaults stand with the
        // caller's title.
        if (!File.Exists(file))
            return settings;
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), Options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("window", out JsonElement w))
            return settings;
        if (w.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("game.json: \"window\" must be an object");
        foreach (JsonProperty p in w.EnumerateObject())
        {
            // Each arm copies the settings built so far, so properties accumulate and a name given
            // twice keeps its last value, though both are checked. Names match case-sensitively:
            // "Width" ends in the unknown-setting error. An absolute font path is kept as it is,
            // because Path.Combine drops the game folder before a rooted path.
            settings = p.Name switch
            {
                "title" => settings with { Title = Text(p) },
                "width" => settings with { Width = Size(p) },
                "height" => settings with { Height = Size(p) },
                "resizable" => settings with { Resizable = Flag(p) },
                "fullscreen" => settings with { Fullscreen = Flag(p) },
                "vsync" => settings with { VSync = Flag(p) },
                "targetFrameRate" => settings with { TargetFrameRate = Whole(p, -1, 1000) },
                "antiAliasing" => settings with { AntiAliasing = Samples(p) },
                "font" => settings with { FontPath = Path.GetFullPath(Path.Combine(gameDir, Text(p))) },
                _ => throw new InvalidDataException($"game.json: unknown window setting \"{p.Name}\" (expected title, width, height, resizable, fullscreen, vsync, targetFrameRate, antiAliasing or font)"),
            };
        }
        return settings;
    }

    private static string Text(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Bad(p, "a text");

    private static bool Flag(JsonProperty p) =>
        p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw Bad(p, "true or false");

    private static int Size(JsonProperty p) => Whole(p, 1, 16384);

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws InvalidOperationException on a
    /// non-number, which the caller does not catch. 4 passes, 3 is refused.
    /// </summary>
    private static int Samples(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) && v is 0 or 2 or 4 or 8 ? v : throw Bad(p, "0, 2, 4 or 8");

    /// <summary>
    /// Both bounds are inclusive: for targetFrameRate -1 and 1000 pass, 1001 fails. A fraction such
    /// as 59.5 or a number beyond int makes TryGetInt32 return false and gets the same error.
    /// </summary>
    private static int Whole(JsonProperty p, int min, int max) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) && v >= min && v <= max
            ? v
            : throw Bad(p, $"a whole number from {min} to {max}");

    /// <summary>
    /// Raw text keeps the quotes, so a width written as "800" is shown as a string, not a number.
    /// </summary>
    private static InvalidDataException Bad(JsonProperty p, string expected) =>
        new($"game.json: window setting \"{p.Name}\" must be {expected}, got {p.Value.GetRawText()}");
}
