namespace Orin.Engine;

/// <summary>How a renderer is drawn: a shader by name and its properties. "_Color" is the tint and
/// "_MainTex" the main texture.</summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        shader = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        name = shaderName;
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    /// <summary>The shader's name; the desktop backend draws every shader as an unlit, tinted texture.</summary>
    public string shader { get; set; }

    public int renderQueue { get; set; } = 2000;

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string property) => colors.ContainsKey(property) || floats.ContainsKey(property) || textures.ContainsKey(property);

    /// <summary>White when the colour was never set.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out Color c) ? c : Color.white;
    public void SetColor(string property, Color value) => colors[property] = value;
    public float GetFloat(string property) => floats.GetValueOrDefault(property);
    public void SetFloat(string property, float value) => floats[property] = value;
    public Texture? GetTexture(string property) => textures.GetValueOrDefault(property);
    public void SetTexture(string property, Texture? value) => textures[property] = value;

    internal bool TryGetColor(string property, out Color value) => colors.TryGetValue(property, out value);

    /// <summary>The material renderers use when they have none of their own.</summary>
    public static Material defaultMaterial => defaultValue ??= new Material("Sprites/Default");

    private static Material? defaultValue;
}
