namespace Orin.Engine;

/// <summary>How a renderer is drawn: a shader, named values passed to it as uniforms of the same names, keywords
/// (defines of the shader's program) and render state that defaults to the shader's. "_Color" is the tint (carried
/// in the vertex colours) and "_MainTex" the main texture.</summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly ShaderValues values = new(ofMaterial: true);
    private readonly SortedSet<string> keywords = new(StringComparer.Ordinal);
    private Shader shaderValue;
    private int? queue;
    private BlendMode? blend;
    private bool? depthWrite;
    private bool? depthTest;
    private CullMode? cull;
    private string? variant;

    /// <summary>The shader of that name; an unknown name is logged and draws as <see cref="Shader.errorShader"/>.</summary>
    public Material(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        shaderValue = Shader.Find(shaderName) ?? Missing(shaderName);
        name = shaderName;
    }

    public Material(Shader shader)
    {
        shaderValue = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderValue = source.shaderValue;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader
    {
        get => shaderValue;
        set
        {
            shaderValue = value ?? throw new ArgumentNullException(nameof(value), "a material needs a shader");
            StateChanged();
        }
    }

    /// <summary>Lower queues draw first; the shader's queue unless set.</summary>
    public int renderQueue
    {
        get => queue ?? shaderValue.renderQueue;
        set
        {
            queue = value < 0 ? null : value;
            StateChanged();
        }
    }

    public BlendMode blendMode
    {
        get => blend ?? shaderValue.blendMode;
        set => blend = value;
    }

    public bool zWrite
    {
        get => depthWrite ?? shaderValue.zWrite;
        set => depthWrite = value;
    }

    public bool zTest
    {
        get => depthTest ?? shaderValue.zTest;
        set => depthTest = value;
    }

    public CullMode cullMode
    {
        get => cull ?? shaderValue.cullMode;
        set => cull = value;
    }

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

    public string[] shaderKeywords
    {
        get => [.. keywords];
        set
        {
            keywords.Clear();
            foreach (string k in value ?? [])
                EnableKeyword(k);
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (!IsIdentifier(keyword))
            throw new ArgumentException($"a keyword is a name of letters, digits and '_', got '{keyword}'", nameof(keyword));
        if (keywords.Add(keyword))
            variant = null;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
            variant = null;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public bool HasProperty(string property) => values.Has(property);

    /// <summary>White when the colour was never set.</summary>
    public Color GetColor(string property) => values.TryGetColor(property, out Color c) ? c : Color.white;
    public void SetColor(string property, Color value) => values.Set(property, ShaderValue.Of(value));
    public float GetFloat(string property) => values.GetFloat(property);
    public void SetFloat(string property, float value) => values.Set(property, ShaderValue.Of(value));
    public int GetInt(string property) => values.GetInt(property);
    public void SetInt(string property, int value) => values.Set(property, ShaderValue.Of(value));
    public Vector4 GetVector(string property) => values.GetVector(property);
    public void SetVector(string property, Vector4 value) => values.Set(property, ShaderValue.Of(value));
    public Matrix4x4 GetMatrix(string property) => values.GetMatrix(property);
    public void SetMatrix(string property, Matrix4x4 value) => values.Set(property, ShaderValue.Of(value));
    public Texture? GetTexture(string property) => values.GetTexture(property);
    public void SetTexture(string property, Texture? value) => values.Set(property, ShaderValue.Of(value));

    /// <summary>The names of the properties of that kind set on this material.</summary>
    public string[] GetPropertyNames(ShaderPropertyType type) => values.Names(type);

    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        values.CopyFrom(source.values);
        keywords.Clear();
        keywords.UnionWith(source.keywords);
        variant = null;
        queue = source.queue;
        blend = source.blend;
        depthWrite = source.depthWrite;
        depthTest = source.depthTest;
        cull = source.cull;
        StateChanged();
    }

    /// <summary>Changes with every change of the values, the shader or the queue: what a draw list read from the material.</summary>
    internal int drawVersion => values.Version + stateVersion;

    /// <summary>Counts the changes of every material, so a kept draw list looks at its materials only after one.</summary>
    internal static int changes;

    private int stateVersion;

    private void StateChanged()
    {
        stateVersion++;
        changes++;
    }

    /// <summary>The values the backend sends as uniforms.</summary>
    internal ShaderValues properties => values;

    /// <summary>The keywords as one text ("A B"), which names the compiled program.</summary>
    internal string keywordVariant => variant ??= string.Join(' ', keywords);

    internal IReadOnlyCollection<string> enabledKeywords => keywords;

    internal bool TryGetColor(string property, out Color value) => values.TryGetColor(property, out value);

    /// <summary>The material renderers use when they have none of their own.</summary>
    public static Material defaultMaterial => defaultValue ??= new Material("Sprites/Default");

    private static Material? defaultValue;

    private static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    private static Shader Missing(string shaderName)
    {
        if (reportedMissing.Add(shaderName))
            Log.Error($"Shader '{shaderName}' not found; the material draws with the error shader");
        return Shader.errorShader;
    }

    internal static void ResetAll()
    {
        reportedMissing.Clear();
        defaultValue = null;
    }

    private static bool IsIdentifier(string? s) =>
        !string.IsNullOrEmpty(s) && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
