using System.Text;

namespace Orin.Engine;

/// <summary>A GLSL 3.3 program in one source: the vertex part under <c>#ifdef VERTEX</c> and the fragment part
/// under <c>#ifdef FRAGMENT</c>. Material keywords become <c>#define</c>s. Its render state (queue, blending,
/// depth test and write, culling) is the default of every material that uses it. A program that fails to compile
/// is reported once per keyword set and drawn with <see cref="errorShader"/>.</summary>
public sealed class Shader : EngineObject
{
    public const string ErrorShaderName = "Hidden/Error";

    private static readonly Dictionary<string, Shader> registered = new(StringComparer.Ordinal);
    private static readonly ShaderValues globals = new();
    private readonly HashSet<string> failedVariants = new(StringComparer.Ordinal);

    internal Shader(string name, string source, ShaderRenderState state, bool builtIn = false)
    {
        this.name = name;
        this.source = source;
        this.state = state;
        isBuiltIn = builtIn;
        usesLights = source.Contains("_LightCount", StringComparison.Ordinal);
    }

    /// <summary>Whether the program reads the lights (it declares <c>_LightCount</c>): its draws get the lights of their
    /// renderer, so each renderer is a batch of its own.</summary>
    public bool usesLights { get; }

    /// <summary>The GLSL text as written, without the version line the engine puts in front.</summary>
    public string source { get; }

    public bool isBuiltIn { get; }

    internal ShaderRenderState state { get; }

    public int renderQueue => state.Queue;
    public BlendMode blendMode => state.Blend;
    public bool zWrite => state.ZWrite;
    public bool zTest => state.ZTest;
    public CullMode cullMode => state.Cull;

    /// <summary>False once any keyword set of it failed to compile.</summary>
    public bool isSupported => failedVariants.Count == 0;

    /// <summary>The compiler's message of the last failure.</summary>
    public string? compileError { get; private set; }

    /// <summary>The program text for one stage ("VERTEX" or "FRAGMENT") with the keywords defined.</summary>
    internal string StageSource(string stage, IReadOnlyCollection<string> keywords)
    {
        var b = new StringBuilder("#version 330\n#define ").Append(stage).Append('\n');
        foreach (string k in keywords)
            b.Append("#define ").Append(k).Append('\n');
        b.Append("#line 1\n").Append(source);
        return b.ToString();
    }

    /// <summary>Whether the program text mentions <paramref name="word"/> (a keyword it tests).</summary>
    internal bool Mentions(string word) => source.Contains(word, StringComparison.Ordinal);

    /// <summary>Logs a compile failure once for that keyword set.</summary>
    internal void ReportCompileFailure(string variant, string message)
    {
        compileError = message;
        if (failedVariants.Add(variant))
            Log.Error($"Shader '{name}' failed to compile{(variant.Length > 0 ? " with keywords " + variant : "")}: {message.TrimEnd()}");
    }

    internal bool HasFailed(string variant) => failedVariants.Contains(variant);

    /// <summary>The shader of that name: a built-in one, one made from a document, or one under the resources
    /// (<c>&lt;name&gt;.shader</c>); none when no such shader exists.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (BuiltinShaders.Find(name) is { } b)
            return b;
        if (registered.TryGetValue(name, out Shader? s) && s)
            return s;
        return ShaderResources.Load(name);
    }

    /// <summary>Makes a shader from its text (as a bundle or a document gives it) and makes it findable by name.</summary>
    public static Shader FromSource(string name, string text)
    {
        Shader s = ShaderReader.Read(text, name);
        registered[s.name] = s;
        return s;
    }

    /// <summary>Drawn in place of a shader that cannot compile: plain magenta.</summary>
    public static Shader errorShader => BuiltinShaders.Find(ErrorShaderName)!;

    public static void SetGlobalFloat(string name, float value) => globals.Set(name, ShaderValue.Of(value));
    public static void SetGlobalInt(string name, int value) => globals.Set(name, ShaderValue.Of(value));
    public static void SetGlobalColor(string name, Color value) => globals.Set(name, ShaderValue.Of(value));
    public static void SetGlobalVector(string name, Vector4 value) => globals.Set(name, ShaderValue.Of(value));
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => globals.Set(name, ShaderValue.Of(value));
    public static void SetGlobalTexture(string name, Texture? value) => globals.Set(name, ShaderValue.Of(value));
    public static float GetGlobalFloat(string name) => globals.GetFloat(name);
    public static Vector4 GetGlobalVector(string name) => globals.GetVector(name);

    public static Color GetGlobalColor(string name) => globals.TryGetColor(name, out Color c) ? c : Color.clear;

    /// <summary>Values every draw gets before its material's.</summary>
    internal static ShaderValues globalValues => globals;

    internal static void ResetAll()
    {
        registered.Clear();
        globals.Clear();
        ShaderResources.Reset();
        BuiltinShaders.ResetFailures();
    }

    internal void ClearFailures()
    {
        failedVariants.Clear();
        compileError = null;
    }
}

/// <summary>The render state a shader gives its materials.</summary>
internal readonly record struct ShaderRenderState(int Queue, BlendMode Blend, bool ZWrite, bool ZTest, CullMode Cull)
{
    public static ShaderRenderState Opaque => new((int)RenderQueue.Geometry, BlendMode.Opaque, true, true, CullMode.Off);
    public static ShaderRenderState Transparent => new((int)RenderQueue.Transparent, BlendMode.Alpha, false, true, CullMode.Off);
}
