using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orin.Host;

/// <summary>The answer text of the system command channel: "cmd", "status" and one member of the
/// command's own, every value a JSON string, members joined by a comma and a space.</summary>
public static class BridgeAnswer
{
    public const string Ok = "1";
    public const string Failed = "0";

    public static string Format(string cmd, string status, string member, string value)
    {
        var sb = new StringBuilder("{");
        Member(sb, "cmd", cmd).Append(", ");
        Member(sb, "status", status).Append(", ");
        Member(sb, member, value);
        return sb.Append('}').ToString();
    }

    private static StringBuilder Member(StringBuilder sb, string name, string value) =>
        sb.Append(Quote(name)).Append(':').Append(Quote(value));

    private static string Quote(string s) => JsonValue.Create(s).ToJsonString(JsonLines.Options);

    /// <summary>The command's name and its members; anything but a JSON object with a string "cmd" is refused.</summary>
    public static (string Cmd, JsonElement Message) ParseCommand(string msg)
    {
        JsonElement root;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(msg ?? "");
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"a command must be a JSON object with a \"cmd\" member; '{msg}' is not JSON ({e.Message})");
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("cmd", out JsonElement cmd) || cmd.ValueKind != JsonValueKind.String)
        {
            throw new ArgumentException($"a command must be a JSON object with a string \"cmd\" member, got {msg}");
        }
        return (cmd.GetString()!, root);
    }
}
