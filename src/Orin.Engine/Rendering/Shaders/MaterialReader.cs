/*
 * Turns a JSON document into a new Material in one pass. Read parses the text, takes the shader
 * name first because the Material is constructed from it, then applies the remaining fields in
 * document order. Property picks the setter for each shader property from the shape of its JSON
 * value, and textures go through a resolver the caller may replace. Numbers, Flag and Enum check a
 * value before converting it, and Bad words their errors alike. A failure throws before the
 * material is returned, so no half-filled one reaches the caller.
 */
using System.Text;
using System.Text.Json;

namespace Orin.Engine;

/// <summary>Reads a material document:
/// <code>{ "shader": "Standard", "queue": 3000, "blend": "Additive", "zWrite": false, "zTest": true, "cull": "Back",
///   "keywords": ["FOAM"], "properties": { "_Gloss": 0.5, "_Color": [1, 0, 0, 1], "_Count": { "int": 3 },
///   "_Wind": { "vector": [1, 0, 0, 0] }, "_Warp": { "matrix": [16 numbers, row by row] }, "_Noise": { "texture": "Art/noise" } } }</code>
/// A bare number is a float, a bare array of 3 or 4 numbers a colour. Failures are <see cref="FormatException"/>s
/// that say what was expected and what was given. A texture value is a resource path, unless the caller reads
/// the document from somewhere else (a bundle) and resolves texture values its own way.</summary>
public static class MaterialReader
{
    /// <summary>Finds the texture a "texture" value names, or gives none; the second argument names the value for messages.</summary>
    public delegate Texture? TextureResolver(JsonElement value, string what);

    /// <summary>
    /// Decodes the bytes and hands over to the string overload. Bytes that are not valid UTF-8
    /// become replacement characters here instead of raising an error.
    /// </summary>
    public static Material Read(byte[] utf8, string name, TextureResolver? textures = null) => Read(Encoding.UTF8.GetString(utf8), name, textures);

    /// <summary>
    /// The name labels the material and its error messages; it is not looked up anywhere here.
    /// Without a resolver, texture values are taken as resource paths.
    /// </summary>
    public static Material Read(string json, string name, TextureResolver? textures = null)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so hand-edited documents can carry them;
            // strict JSON parses as well.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"material '{name}' is not valid JSON: {e.Message}");
        }
        // Elements are views into the document and stop working once it is disposed, so everything
        // is read inside this block. A texture resolver must not keep the JsonElement it is given
        // unless it clones it.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"material '{name}' must be a JSON object");
            // Looked up ahead of the loop, so "shader" may stand anywhere in the document. If it
            // is given twice, the last one counts.
            string shaderName = root.TryGetProperty("shader", out JsonElement s) && s.ValueKind == JsonValueKind.String
                ? s.GetString()!
                : throw new FormatException($"material '{name}' needs \"shader\": the name of a shader");
            var m = new Material(shaderName) { name = name };
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "shader":
                        // Already used to construct the material; the case only keeps the field
                        // from being refused as unknown.
                        break;
                    case "queue":
                        m.renderQueue = p.Value.TryGetInt32(out int q) ? q : throw Bad(name, "queue", "a whole number", p.Value);
                        break;
                    case "blend":
                        m.blendMode = Enum<BlendMode>(name, p);
                        break;
                    case "cull":
                        m.cullMode = Enum<CullMode>(name, p);
                        break;
                    case "zWrite":
                        m.zWrite = Flag(name, p);
                        break;
                    case "zTest":
                        m.zTest = Flag(name, p);
                        break;
                    case "keywords":
                        if (p.Value.ValueKind != JsonValueKind.Array)
                            throw Bad(name, "keywords", "an array of names", p.Value);
                        foreach (JsonElement k in p.Value.EnumerateArray())
                        {
                            try
                            {
                                m.EnableKeyword(k.GetString() ?? "");
                            }
                            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                            {
                                // GetString throws InvalidOperationException for an element that
                                // is neither a string nor null, so a number in the list ends in
                                // this message just as a name EnableKeyword refuses with an
                                // ArgumentException does.
                                throw Bad(name, "keywords", "names of letters, digits and '_'", k);
                            }
                        }
                        break;
                    case "properties":
                        if (p.Value.ValueKind != JsonValueKind.Object)
                            throw Bad(name, "properties", "an object of name to value", p.Value);
                        foreach (JsonProperty v in p.Value.EnumerateObject())
                            Property(m, name, v, textures ?? ResourceTexture);
                        break;
                    default:
                        // Field names are matched exactly, so a slip such as "zwrite" stops the
                        // read instead of being silently dropped.
                        throw new FormatException($"material '{name}': unknown field '{p.Name}' (expected shader, queue, blend, cull, zWrite, zTest, keywords, properties)");
                }
            }
            return m;
        }
    }

    /// <summary>
    /// The default resolver. A path that IsSafe turns down is not loaded and gives null, just like
    /// a resource that is not a texture; Property then reports both as not found.
    /// </summary>
    private static Texture? ResourceTexture(JsonElement value, string what)
    {
        string path = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException($"{what} expects a resource path, got {value.GetRawText()}");
        return ContentPaths.IsSafe(path, allowFolders: true) ? MediaResources.Load(typeof(Texture2D), path) as Texture : null;
    }

    private static void Property(Material m, string name, JsonProperty v, TextureResolver textures)
    {
        JsonElement e = v.Value;
        string what = "property " + v.Name;
        if (e.ValueKind == JsonValueKind.Number)
        {
            m.SetFloat(v.Name, e.GetSingle());
            return;
        }
        if (e.ValueKind == JsonValueKind.Array)
        {
            // A bare array is always a colour, and three numbers get alpha 1: [1, 0, 0] is opaque
            // red. Four numbers meant as a vector need the "vector" form.
            float[] c = Numbers(name, what, e, 3, 4);
            m.SetColor(v.Name, new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f));
            return;
        }
        // Exactly one member is allowed, as its name states the type; { "int": 3, "float": 1 }
        // falls through to the error at the end, and so does an unknown type name.
        if (e.ValueKind == JsonValueKind.Object && e.EnumerateObject().Count() == 1)
        {
            JsonProperty k = e.EnumerateObject().First();
            switch (k.Name)
            {
                case "int":
                    m.SetInt(v.Name, k.Value.TryGetInt32(out int i) ? i : throw Bad(name, what, "a whole number", k.Value));
                    return;
                case "float":
                    m.SetFloat(v.Name, k.Value.ValueKind == JsonValueKind.Number ? k.Value.GetSingle() : throw Bad(name, what, "a number", k.Value));
                    return;
                case "color":
                    float[] c = Numbers(name, what, k.Value, 3, 4);
                    m.SetColor(v.Name, new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f));
                    return;
                case "vector":
                    // Two to four numbers, the missing ones 0: [1, 2] becomes (1, 2, 0, 0).
                    float[] f = Numbers(name, what, k.Value, 2, 4);
                    m.SetVector(v.Name, new Vector4(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : 0f));
                    return;
                case "matrix":
                    float[] x = Numbers(name, what, k.Value, 16, 16);
                    var mat = default(Matrix4x4);
                    for (int r = 0; r < 4; r++)
                    {
                        // Row by row: the seventh number, x[6], goes to row 1, column 2, as 1 * 4
                        // + 2 = 6.
                        for (int col = 0; col < 4; col++)
                            mat[r, col] = x[r * 4 + col];
                    }
                    m.SetMatrix(v.Name, mat);
                    return;
                case "texture":
                    Texture? t = textures(k.Value, $"material '{name}': {what}");
                    string named = k.Value.ValueKind == JsonValueKind.String ? $"'{k.Value.GetString()}'" : k.Value.GetRawText();
                    // A resolver reports a missing texture by returning null; it becomes an error
                    // here, so the property is never set to null.
                    m.SetTexture(v.Name, t ?? throw new FormatException($"material '{name}': texture {named} of {what} not found"));
                    return;
            }
        }
        throw Bad(name, what, "a number, a colour array or one of { \"int\" | \"float\" | \"color\" | \"vector\" | \"matrix\" | \"texture\": … }", e);
    }

    private static float[] Numbers(string name, string what, JsonElement e, int min, int max)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. Both
        // bounds are inclusive, and one element that is not a number refuses the whole array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw Bad(name, what, min == max ? $"{min} numbers" : $"{min} to {max} numbers", e);
        return [.. e.EnumerateArray().Select(x => x.GetSingle())];
    }

    /// <summary>
    /// Only the JSON literals pass; 1 or "true" in quotes is refused.
    /// </summary>
    private static bool Flag(string name, JsonProperty p) =>
        p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw Bad(name, p.Name, "true or false", p.Value);

    /// <summary>
    /// Case is ignored, so "additive" matches Additive. TryParse would also take digits such as "7"
    /// and return a value with no name, hence the test of the first character; it runs only after a
    /// successful parse, so the string is not empty there. The error lists the names of T.
    /// </summary>
    private static T Enum<T>(string name, JsonProperty p) where T : struct, System.Enum =>
        p.Value.ValueKind == JsonValueKind.String && System.Enum.TryParse(p.Value.GetString(), true, out T v) && !char.IsAsciiDigit(p.Value.GetString()![0])
            ? v
            : throw Bad(name, p.Name, string.Join(", ", System.Enum.GetNames<T>()), p.Value);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// The offending JSON is quoted as written, which needs the document to be still open.
    /// </summary>
    private static FormatException Bad(string name, string what, string expected, JsonElement got) =>
        new($"material '{name}': {what} expects {expected}, got {got.GetRawText()}");
}
