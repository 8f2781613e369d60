/*
 * Converts meshes to and from a JSON form made of flat number arrays. Read parses the text,
 * refuses unknown fields, then pulls each array through Numbers, which checks element kind, item
 * size and item count before the values are grouped into vectors, colours, weights and matrices.
 * The vertices come first because their count is what the other per-vertex arrays are measured
 * against, and the bind poses are read before bone indices are checked. Write flattens a mesh in
 * the same element order, so the two must be changed together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orin.Engine;

/// <summary>The mesh asset: a JSON object of flat number arrays — "vertices" (x, y, z each), "normals" (x, y, z),
/// "uv" (u, v), "colors" (r, g, b, a), "triangles" (three indices each), "boneWeights" (four bone indices then four
/// weights per vertex) and "bindposes" (16 numbers per bone, row by row); all but "vertices" and "triangles" may be
/// left out. Failures are <see cref="FormatException"/>s that say what was expected.</summary>
public static class MeshReader
{
    public static Mesh Read(byte[] utf8, string name) => Read(Encoding.UTF8.GetString(utf8), name);

    public static Mesh Read(string json, string name)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // Callers such as asset loaders then have one exception type to handle for bad
            // content, whether the syntax or the data is at fault.
            throw new FormatException($"mesh '{name}' is not valid JSON: {e.Message}");
        }
        // The document is disposed on leaving, which is fine because Numbers copies the values
        // into arrays and the collection expressions below run at once; nothing in the returned
        // mesh refers to the JSON.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"mesh '{name}' must be a JSON object");
            // Names are compared by case, so a misspelt "normal" or "UV" is reported instead of
            // being passed over as an optional field left out.
            foreach (JsonProperty p in root.EnumerateObject())
            {
                if (p.Name is not ("vertices" or "normals" or "uv" or "colors" or "triangles" or "boneWeights" or "bindposes"))
                    throw new FormatException($"mesh '{name}': unknown field '{p.Name}' (expected vertices, normals, uv, colors, triangles, boneWeights, bindposes)");
            }
            float[] v = Numbers(root, name, "vertices", 3, required: true);
            // Nine numbers make three vertices. An empty array is accepted and gives 0, and then
            // any per-vertex array present must be empty too.
            int n = v.Length / 3;
            var mesh = new Mesh { name = name };
            mesh.vertices = [.. Enumerable.Range(0, n).Select(i => new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2]))];
            // A field that is left out comes back as an empty array, so the mesh simply gets no
            // normals; the same holds for uv, colours, weights and bind poses.
            float[] nn = Numbers(root, name, "normals", 3, n);
            mesh.normals = [.. Enumerable.Range(0, nn.Length / 3).Select(i => new Vector3(nn[i * 3], nn[i * 3 + 1], nn[i * 3 + 2]))];
            float[] uv = Numbers(root, name, "uv", 2, n);
            mesh.uv = [.. Enumerable.Range(0, uv.Length / 2).Select(i => new Vector2(uv[i * 2], uv[i * 2 + 1]))];
            float[] c = Numbers(root, name, "colors", 4, n);
            mesh.colors = [.. Enumerable.Range(0, c.Length / 4).Select(i => new Color(c[i * 4], c[i * 4 + 1], c[i * 4 + 2], c[i * 4 + 3]))];
            float[] t = Numbers(root, name, "triangles", 3, required: true);
            // JSON numbers arrive as floats, so 1.5 has to be refused here; the cast below would
            // quietly turn it into index 1.
            if (t.Any(x => x != MathF.Floor(x)))
                throw new FormatException($"mesh '{name}': \"triangles\" must be whole numbers");
            try
            {
                mesh.triangles = [.. t.Select(x => (int)x)];
            }
            catch (ArgumentException e)
            {
                // An ArgumentException raised by the assignment is rethrown with the mesh's name,
                // in the exception type used for other bad content.
                throw new FormatException($"mesh '{name}': {e.Message}");
            }
            float[] w = Numbers(root, name, "boneWeights", 8, n);
            float[] b = Numbers(root, name, "bindposes", 16);
            // 32 numbers make two bones, so valid bone indices are then 0 and 1. This count must
            // be known before the weights are checked.
            int bones = b.Length / 16;
            mesh.boneWeights = [.. Enumerable.Range(0, w.Length / 8).Select(i =>
            {
                // Each vertex takes eight numbers, indices first: vertex 2 starts at 16, with its
                // bone indices at 16 to 19 and its weights at 20 to 23.
                int at = i * 8;
                for (int k = 0; k < 4; k++)
                {
                    // Indices must be whole and not negative, but the upper limit applies only to
                    // slots with a weight above zero. With two bones, index 5 passes at weight 0
                    // and fails at weight 0.5. Without bind poses the limit is 1 instead of 0, so
                    // a weighted index 0 is still accepted.
                    if (w[at + k] != MathF.Floor(w[at + k]) || w[at + k] < 0 || (w[at + 4 + k] > 0f && w[at + k] >= Math.Max(bones, 1)))
                        throw new FormatException($"mesh '{name}': bone index {w[at + k].ToString(CultureInfo.InvariantCulture)} of vertex {i} names none of the {bones} bind poses");
                }
                return new BoneWeight
                {
                    boneIndex0 = (int)w[at], boneIndex1 = (int)w[at + 1], boneIndex2 = (int)w[at + 2], boneIndex3 = (int)w[at + 3],
                    weight0 = w[at + 4], weight1 = w[at + 5], weight2 = w[at + 6], weight3 = w[at + 7],
                };
            })];
            mesh.bindposes = [.. Enumerable.Range(0, bones).Select(i =>
            {
                var m = default(Matrix4x4);
                // k / 4 is the row and k % 4 the column, so the seventh number (k = 6) lands in
                // row 1, column 2; bone 1 starts reading at number 16.
                for (int k = 0; k < 16; k++)
                    m[k / 4, k % 4] = b[i * 16 + k];
                return m;
            })];
            return mesh;
        }
    }

    /// <summary>The mesh asset's text for a mesh (what tools write).</summary>
    public static string Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // These two are written even when empty because Read requires them. The others are added
        // only when they hold something: an empty "normals" array beside existing vertices would
        // fail Read's count check, while a missing one is accepted.
        var o = new Dictionary<string, float[]>
        {
            ["vertices"] = [.. mesh.VertexSpan.ToArray().SelectMany(v => new[] { v.x, v.y, v.z })],
            ["triangles"] = [.. mesh.TriangleSpan.ToArray().Select(i => (float)i)],
        };
        if (mesh.NormalSpan.Length > 0)
            o["normals"] = [.. mesh.NormalSpan.ToArray().SelectMany(v => new[] { v.x, v.y, v.z })];
        if (mesh.uv.Length > 0)
            o["uv"] = [.. mesh.uv.SelectMany(v => new[] { v.x, v.y })];
        if (mesh.colors.Length > 0)
            o["colors"] = [.. mesh.colors.SelectMany(c => new[] { c.r, c.g, c.b, c.a })];
        // The order must stay four indices, then four weights, as Read expects. The cast on the
        // first element makes the whole array float, converting the other indices with it.
        if (mesh.WeightSpan.Length > 0)
            o["boneWeights"] = [.. mesh.WeightSpan.ToArray().SelectMany(w => new[] { (float)w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3, w.weight0, w.weight1, w.weight2, w.weight3 })];
        // Uses the same row and column arithmetic as Read, so matrices come back unchanged in
        // layout.
        if (mesh.BindposeSpan.Length > 0)
            o["bindposes"] = [.. mesh.BindposeSpan.ToArray().SelectMany(m => Enumerable.Range(0, 16).Select(k => m[k / 4, k % 4]))];
        return JsonSerializer.Serialize(o, MeshJson.Default.DictionaryStringSingleArray);
    }

    /// <summary>
    /// The stride is the count of numbers per item, and a perVertex of -1 turns the item count
    /// check off. For stride 3 and four vertices, 12 numbers pass, 10 fail as incomplete items and
    /// 9 fail as three items for four vertices. A missing optional field returns before these
    /// checks.
    /// </summary>
    private static float[] Numbers(JsonElement root, string name, string field, int stride, int perVertex = -1, bool required = false)
    {
        if (!root.TryGetProperty(field, out JsonElement a))
            return required ? throw new FormatException($"mesh '{name}' needs \"{field}\"") : [];
        // The kinds are checked first because GetSingle throws InvalidOperationException on
        // anything but a number, which would escape as a different exception type.
        if (a.ValueKind != JsonValueKind.Array || a.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new FormatException($"mesh '{name}': \"{field}\" must be an array of numbers");
        float[] f = [.. a.EnumerateArray().Select(x => x.GetSingle())];
        if (f.Length % stride != 0)
            throw new FormatException($"mesh '{name}': \"{field}\" needs {stride} numbers per item, got {f.Length}");
        if (perVertex >= 0 && f.Length / stride != perVertex)
            throw new FormatException($"mesh '{name}': \"{field}\" has {f.Length / stride} items for {perVertex} vertices");
        return f;
    }
}

/// <summary>The mesh asset's text written without reflection (the player is compiled ahead of time).</summary>
[JsonSerializable(typeof(Dictionary<string, float[]>))]
internal sealed partial class MeshJson : JsonSerializerContext;
