using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Orin.Engine.Desktop;

/// <summary>The compiled programs of shaders, one per keyword set, with their uniform locations. A program that does
/// not compile is reported once through the shader and the error shader draws in its place.</summary>
internal sealed class GpuShaders
{
    /// <summary>Keyword sets compiled per shader at most; scripts choose keywords, so the programs are bounded.</summary>
    public const int MaxVariants = 64;

    private readonly Dictionary<(Shader Shader, string Variant), Program> programs = [];
    private readonly Dictionary<Shader, int> variants = [];

    public sealed class Program
    {
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public Program(RlShader shader, bool isError)
        {
            Gpu = shader;
            IsError = isError;
        }

        public RlShader Gpu { get; }

        /// <summary>The error shader drawn in place of one that failed.</summary>
        public bool IsError { get; }

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out int loc))
            {
                loc = Raylib.GetShaderLocation(Gpu, name);
                locations[name] = loc;
            }
            return loc;
        }
    }

    private readonly Dictionary<Shader, bool> untexturable = [];
    private readonly Dictionary<string, string> untexturedVariants = new(StringComparer.Ordinal);

    /// <summary>Whether the shader (none: the canvas one) has a variant for draws with the white texture.</summary>
    public bool Untexturable(Material? material)
    {
        Shader shader = material?.shader ?? Shader.Find("UI/Default")!;
        if (!shader)
            return false;
        if (!untexturable.TryGetValue(shader, out bool has))
            untexturable[shader] = has = shader.Mentions(BuiltinShaders.UntexturedKeyword);
        return has;
    }

    /// <summary>The program of the material's keyword set; <paramref name="untextured"/>: the variant that draws
    /// with the white texture, where the shader has one.</summary>
    public Program For(Material? material, bool untextured = false)
    {
        Shader shader = material?.shader ?? Shader.Find("UI/Default")!;
        string variant = material?.keywordVariant ?? "";
        untextured &= Untexturable(material);
        if (untextured)
        {
            if (!untexturedVariants.TryGetValue(variant, out string? named))
                untexturedVariants[variant] = named = variant.Length == 0 ? BuiltinShaders.UntexturedKeyword : variant + " " + BuiltinShaders.UntexturedKeyword;
            variant = named;
        }
        if (!shader || shader.HasFailed(variant))
            return Error();
        if (programs.TryGetValue((shader, variant), out Program? p))
            return p;
        int made = variants.GetValueOrDefault(shader);
        if (made >= MaxVariants)
        {
            shader.ReportCompileFailure(variant, $"more than {MaxVariants} keyword sets of one shader; this one is not compiled");
            return Error();
        }
        variants[shader] = made + 1;
        IReadOnlyCollection<string> keywords = material?.enabledKeywords ?? [];
        if (untextured)
            keywords = [.. keywords, BuiltinShaders.UntexturedKeyword];
        p = Load(shader, variant, shader.StageSource("VERTEX", keywords), shader.StageSource("FRAGMENT", keywords));
        if (p is null)
            return Error();
        programs[(shader, variant)] = p;
        return p;
    }

    /// <summary>Whether that keyword set of the shader has been compiled.</summary>
    internal bool Compiled(Shader shader, string variant) => programs.ContainsKey((shader, variant));

    public void Clear()
    {
        foreach (Program p in programs.Values)
            Raylib.UnloadShader(p.Gpu);
        programs.Clear();
        variants.Clear();
        untexturable.Clear();
    }

    private Program Error()
    {
        Shader error = Shader.errorShader;
        if (!programs.TryGetValue((error, ""), out Program? p))
        {
            p = Load(error, "", error.StageSource("VERTEX", []), error.StageSource("FRAGMENT", []))
                ?? throw new InvalidOperationException("the built-in error shader does not compile on this driver");
            programs[(error, "")] = p;
        }
        return p;
    }

    private static unsafe Program? Load(Shader shader, string variant, string vertex, string fragment)
    {
        string? message = GlShaderCheck.Check(vertex, fragment);
        if (message is { Length: > 0 })
        {
            shader.ReportCompileFailure(variant, message);
            return null;
        }
        RlShader gpu = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (gpu.Id == 0 || gpu.Id == Rlgl.GetShaderIdDefault())
        {
            shader.ReportCompileFailure(variant, "the driver refused the program (its message is in the window library's log)");
            return null;
        }
        // the batch binds the draw's texture to the diffuse slot: point it at the main texture
        gpu.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(gpu, Material.MainTextureProperty);
        return new Program(gpu, ReferenceEquals(shader, Shader.errorShader));
    }
}
