/*
 * Reads game.json into three strings, falling back to a default for each one that is absent or not
 * a string.
 */
using System.Text.Json;

namespace Orin.Tools.Publish;

/// <summary>The few settings of a game folder's game.json that publishing needs.</summary>
internal sealed record GameFolderSettings(string Version, string Platform, string UpdatePublicKey)
{
    public static GameFolderSettings Read(string gameDir)
    {
        string path = Path.Combine(gameDir, "game.json");
        // A folder without game.json is accepted; the empty public key makes signing optional for
        // PublishCommand.
        if (!File.Exists(path)) return new("1.0", "Linux", "");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        JsonElement root = doc.RootElement;
        string Text(JsonElement parent, string name, string fallback) =>
            parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
        // Without an "OrinGlobal" entry this is a default JsonElement of kind Undefined, so Text
        // returns the fallbacks instead of throwing.
        JsonElement globals = root.TryGetProperty("OrinGlobal", out JsonElement g) ? g : default;
        return new(Text(globals, "Version", "1.0"), Text(root, "platform", "Linux"), Text(globals, "UpdatePublicKey", ""));
    }
}
