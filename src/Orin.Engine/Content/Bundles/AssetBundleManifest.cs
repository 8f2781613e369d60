/*
 * Holds the dependency graph of a build's bundles and carries it to and from JSON. The constructor
 * copies the direct lists, checks that each dependency is itself listed, and then works out the
 * full lists through Closure, so that later queries are plain lookups. FromJson checks the shape
 * of the document and passes its contents to that constructor, so a parsed manifest meets the same
 * duplicate, missing and cycle checks as one built in code. ToJson writes the direct lists alone,
 * since the full ones are derived again on reading. Names are compared ordinally, so case matters.
 */
using System.Text.Json;

namespace Orin.Engine;

/// <summary>The bundles of one build: each bundle's direct dependencies (all dependencies are derived,
/// dependencies before the bundles that need them) and the names that have variants.
/// Document: <c>{ "bundles": [ { "name": N, "dependencies": [ ... ] } ], "variants": [ ... ] }</c>.</summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>
    /// Keeps the order of the listing, which a dictionary does not promise; GetAllAssetBundles and
    /// ToJson give the bundles in this order.
    /// </summary>
    private readonly List<string> bundles = [];
    private readonly Dictionary<string, string[]> direct = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> all = new(StringComparer.Ordinal);
    private readonly List<string> variants = [];

    public AssetBundleManifest(IEnumerable<(string Name, IReadOnlyList<string> Dependencies)> bundleList, IEnumerable<string> variantNames)
    {
        name = "AssetBundleManifest";
        foreach (var (bundle, deps) in bundleList)
        {
            if (direct.ContainsKey(bundle))
                throw new FormatException($"bundle '{bundle}' is listed twice");
            bundles.Add(bundle);
            // The spread copies the list, so later changes to the caller's list do not reach the
            // manifest.
            direct[bundle] = [.. deps];
        }
        // A second pass, because a bundle may depend on one listed after it. It must come before
        // Closure, which indexes the direct lists without checking that the key exists.
        foreach (string b in bundles)
        {
            foreach (string d in direct[b])
            {
                if (!direct.ContainsKey(d))
                    throw new FormatException($"bundle '{b}' depends on '{d}', which the manifest does not list");
            }
        }
        foreach (string b in bundles)
            all[b] = Closure(b);
        variants.AddRange(variantNames);
    }

    public string[] GetAllAssetBundles() => [.. bundles];

    public string[] GetAllAssetBundlesWithVariant() => [.. variants];

    /// <summary>
    /// Gives a fresh array, so a caller may change it freely. An unknown name gives an empty array,
    /// the same answer as for a bundle without dependencies.
    /// </summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        direct.TryGetValue(assetBundleName, out string[]? d) ? [.. d] : [];

    /// <summary>Every bundle that this one needs, directly or not, each once, a dependency before what needs it.</summary>
    public string[] GetAllDependencies(string assetBundleName) =>
        all.TryGetValue(assetBundleName, out string[]? d) ? [.. d] : [];

    /// <summary>
    /// Walks the graph depth first and adds a bundle after its dependencies. If A needs B and C,
    /// and B needs C, the walk goes A, B, C; C is added, then B, the second visit to C returns at
    /// once, and the result for A is [C, B].
    /// </summary>
    private string[] Closure(string root)
    {
        var order = new List<string>();
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the path, true: done
        void Visit(string b)
        {
            if (state.TryGetValue(b, out bool done))
            {
                // Still false means the walk has come back to a bundle whose own dependencies are
                // being visited, as with A needing B and B needing A.
                if (!done)
                    throw new FormatException($"bundle '{b}' depends on itself through '{root}'");
                return;
            }
            // Must be set before the recursion; without it a cycle would recurse until the stack
            // ran out.
            state[b] = false;
            foreach (string d in direct[b])
                Visit(d);
            state[b] = true;
            // The root is left out, as a bundle is not its own dependency.
            if (b != root)
                order.Add(b);
        }
        Visit(root);
        return [.. order];
    }

    /// <summary>The manifest document.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer has its own block so that it is disposed, and its buffer flushed, before the
        // stream is read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (string b in bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b);
                w.WriteStartArray("dependencies");
                foreach (string d in direct[b])
                    w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("variants");
            foreach (string v in variants)
                w.WriteStringValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a manifest document; faults are <see cref="FormatException"/>s saying what is wrong.</summary>
    public static AssetBundleManifest FromJson(string json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, SceneDocumentReader.JsonOptions);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("the manifest must be an object with a \"bundles\" array");
            var bundleList = new List<(string, IReadOnlyList<string>)>();
            foreach (JsonElement b in list.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("name", out JsonElement n) || n.ValueKind != JsonValueKind.String)
                    throw new FormatException("every manifest bundle needs a \"name\" string");
                var deps = new List<string>();
                // A bundle without the key has no dependencies; a key that is present must hold an
                // array of strings, so null is refused.
                if (b.TryGetProperty("dependencies", out JsonElement d))
                    deps.AddRange(Strings(d, $"the dependencies of '{n.GetString()}'"));
                bundleList.Add((n.GetString()!, deps));
            }
            IEnumerable<string> variantNames = root.TryGetProperty("variants", out JsonElement v) ? Strings(v, "\"variants\"") : [];
            return new AssetBundleManifest(bundleList, variantNames);
        }
        catch (JsonException e)
        {
            throw new FormatException($"the manifest is not valid JSON: {e.Message}", e);
        }
    }

    private static List<string> Strings(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
            throw new FormatException($"{what} must be an array of strings");
        return [.. e.EnumerateArray().Select(x => x.GetString()!)];
    }
}
