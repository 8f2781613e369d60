namespace Orin.Engine;

/// <summary>Per-renderer values that win over the material's, without changing the shared material.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public bool isEmpty => colors.Count == 0 && floats.Count == 0 && textures.Count == 0;

    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.TryGetValue(property, out Color c) ? c : Color.clear;
    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.GetValueOrDefault(property);
    public void SetTexture(string property, Texture value) => textures[property] = value;
    public Texture? GetTexture(string property) => textures.GetValueOrDefault(property);

    public void Clear()
    {
        colors.Clear();
        floats.Clear();
        textures.Clear();
    }

    internal bool TryGetColor(string property, out Color value) => colors.TryGetValue(property, out value);
    internal bool TryGetTexture(string property, out Texture? value) => textures.TryGetValue(property, out value);

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
    }
}
