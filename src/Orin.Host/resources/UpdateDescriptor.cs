using System.Text.Json;

namespace Orin.Host;

/// <summary>The keys of the update descriptor that the bootstrap reads. An absent object or status is
/// false, an absent or non-text message or URL is empty; the server may add keys for the scripts.</summary>
internal sealed record UpdateDescriptor(bool Maintenance, string MaintenanceMessage, bool Update, string UpdateMessage, string UpdateUrl)
{
    /// <summary>Reads the text; text that is not JSON throws <see cref="JsonException"/>.</summary>
    public static UpdateDescriptor Parse(string text)
    {
        using JsonDocument doc = JsonDocument.Parse(text);
        JsonElement root = doc.RootElement;
        JsonElement maintenance = Child(root, "maintenance");
        JsonElement update = Child(root, "update");
        return new UpdateDescriptor(
            Child(maintenance, "status").ValueKind == JsonValueKind.True, Text(maintenance, "message"),
            Child(update, "status").ValueKind == JsonValueKind.True, Text(update, "message"), Text(update, "url"));
    }

    private static JsonElement Child(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out JsonElement value) ? value : default;

    private static string Text(JsonElement parent, string name) =>
        Child(parent, name) is { ValueKind: JsonValueKind.String } value ? value.GetString()! : "";
}
