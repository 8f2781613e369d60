/*
 * Turns a game folder into bundle files plus a manifest that records which bundle depends on
 * which. Build first gathers everything in memory as one Pending per bundle, then Link resolves
 * and checks the references in each, and CheckScenes looks for scene names that clash. Writing
 * starts only after these checks, so bad content throws before any output file is touched. Link
 * must run before the manifest is made, because it fills the Dependencies the manifest lists and
 * replaces some payloads with resolved ones.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orin.Engine;
using Orin.Host;

namespace Orin.Tools.Bundles;

/// <summary>
/// Builds a game's bundles: scripts into the script bundle as "Assets/Lua/&lt;module path&gt;.txt", data
/// tables into the data bundle as "Assets/Data/&lt;name&gt;" (both encrypted), the files of
/// <see cref="BundleMap"/> into their bundles, and the manifest bundle named after the platform, with
/// dependencies taken from the bundle references of templates, scenes and materials. The same input
/// gives the same bytes: entries are sorted and nothing of the build's time or place is written.
/// </summary>
public static class BundleBuilder
{
    /// <summary>
    /// Bytes is the size as written, after any encryption. The manifest has an entry of its own,
    /// counted as one asset.
    /// </summary>
    public sealed record Built(string Name, int Assets, long Bytes, bool Encrypted);

    /// <summary>
    /// A bundle being put together. Both collections sort ordinally, which keeps the output
    /// independent of the order in which files were found.
    /// </summary>
    private sealed class Pending
    {
        public readonly SortedDictionary<string, (AssetKind Kind, byte[] Payload)> Assets = new(StringComparer.Ordinal);
        public readonly SortedSet<string> Dependencies = new(StringComparer.Ordinal);
    }

    /// <summary>The kind a file becomes, by its name.</summary>
    public static AssetKind KindOf(string file)
    {
        // Lower case makes the match ignore case, so "Logo.PNG" is a texture. The double endings
        // matter: "town.scene.json" is a scene, while a plain "items.json" falls through to Text,
        // and Link doesn't parse it.
        string n = file.ToLowerInvariant();
        if (n.EndsWith(".png") || n.EndsWith(".jpg") || n.EndsWith(".jpeg")) return AssetKind.Texture;
        if (n.EndsWith(".sprite")) return AssetKind.Sprite;
        if (n.EndsWith(".spriteatlas")) return AssetKind.SpriteAtlas;
        if (n.EndsWith(".wav") || n.EndsWith(".ogg") || n.EndsWith(".mp3")) return AssetKind.Audio;
        if (n.EndsWith(".prefab.json")) return AssetKind.Template;
        if (n.EndsWith(".scene.json")) return AssetKind.Scene;
        if (n.EndsWith(".mat.json")) return AssetKind.Material;
        if (n.EndsWith(".clip.json")) return AssetKind.AnimationClip;
        if (n.EndsWith(".controller.json")) return AssetKind.AnimatorController;
        if (n.EndsWith(".mesh.json")) return AssetKind.Mesh;
        if (n.EndsWith(".ttf") || n.EndsWith(".ttc") || n.EndsWith(".otf")) return AssetKind.Font;
        return AssetKind.Text;
    }

    /// <param name="progress">Called after each bundle is written with (done, total, bundle name).</param>
    /// <param name="encryptAll">Every bundle and the manifest encrypted, as the counting manager reads them.</param>
    public static IReadOnlyList<Built> Build(string gameDir, string outDir, string platform, string secret, Action<int, int, string>? progress = null, bool encryptAll = false)
    {
        gameDir = Path.GetFullPath(gameDir);
        outDir = Path.GetFullPath(outDir);
        // The result is dropped; the call comes this early so that a secret it rejects stops the
        // build before any file is read.
        BundleCipher.Key(secret);
        BundleMap map = BundleMap.Load(gameDir);
        // The script and data bundles exist from the start, so they are written even when their
        // folders are missing or empty.
        var bundles = new SortedDictionary<string, Pending>(StringComparer.Ordinal)
        {
            [OrinGlobal.m_luaAssetBundle] = new(),
            [OrinGlobal.m_dataAssetBundle] = new(),
        };

        // Cutting four characters removes ".lua": "Game/Main.lua" is stored as
        // "Assets/Lua/Game/Main.txt".
        foreach (string file in Files(Path.Combine(gameDir, OrinGlobal.m_luaPath), outDir).Where(f => f.EndsWith(".lua", StringComparison.Ordinal)))
            bundles[OrinGlobal.m_luaAssetBundle].Assets["Assets/Lua/" + file[..^4] + ".txt"] = (AssetKind.Text, File.ReadAllBytes(Path.Combine(gameDir, OrinGlobal.m_luaPath, file)));
        foreach (string file in Files(Path.Combine(gameDir, OrinGlobal.m_dataConfigPath), outDir))
            bundles[OrinGlobal.m_dataAssetBundle].Assets["Assets/Data/" + file] = (AssetKind.Text, File.ReadAllBytes(Path.Combine(gameDir, OrinGlobal.m_dataConfigPath, file)));

        if (map.Rules.Count > 0)
        {
            foreach (string file in Files(gameDir, outDir))
            {
                // The first matching rule wins, so the order of the rules decides when several
                // take the same file. A file that no rule takes is left out here.
                BundleMap.Rule? rule = map.Rules.FirstOrDefault(r => r.Takes(file));
                if (rule is null)
                    continue;
                // Several rules may share a full name, or use that of the script or data bundle;
                // their files then join the existing bundle.
                if (!bundles.TryGetValue(rule.FullName, out Pending? p))
                    bundles[rule.FullName] = p = new Pending();
                p.Assets[file] = (KindOf(file), File.ReadAllBytes(Path.Combine(gameDir, file)));
            }
        }
        // The manifest is written to the output folder under the platform's name, so a bundle with
        // that name would be overwritten by it.
        if (bundles.ContainsKey(platform))
            throw new InvalidDataException($"bundle '{platform}' has the name of the manifest bundle; choose another name");
        // Linking order doesn't matter: Link replaces payloads but never adds or removes an asset
        // name, so lookups into other bundles give the same answer before and after those are
        // linked.
        foreach (var (name, p) in bundles)
            Link(name, p, bundles);
        CheckScenes(bundles);

        var manifest = new AssetBundleManifest(bundles.Select(b => (b.Key, (IReadOnlyList<string>)[.. b.Value.Dependencies])),
            map.Rules.Where(r => r.Variant is not null).Select(r => r.FullName).Distinct().Order(StringComparer.Ordinal));

        Directory.CreateDirectory(outDir);
        var built = new List<Built>();
        // The extra one is the manifest. With two bundles, progress reports 1 of 3, 2 of 3 and
        // finally 3 of 3.
        int total = bundles.Count + 1;
        foreach (var (name, p) in bundles)
        {
            byte[] bytes = AssetBundleFormat.Write([.. p.Assets.Select(a => (a.Key, a.Value.Kind, a.Value.Payload))]);
            bool encrypted = encryptAll || name == OrinGlobal.m_luaAssetBundle || name == OrinGlobal.m_dataAssetBundle;
            if (encrypted)
                bytes = BundleCipher.Encrypt(bytes, secret);
            WriteAtomically(Path.Combine(outDir, name), bytes);
            built.Add(new Built(name, p.Assets.Count, bytes.LongLength, encrypted));
            progress?.Invoke(built.Count, total, name);
        }
        // The manifest goes last, so a write that fails partway never leaves a new manifest naming
        // bundles that were not written.
        byte[] manifestBytes = AssetBundleFormat.Write([("AssetBundleManifest", AssetKind.Manifest, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()))]);
        if (encryptAll)
            manifestBytes = BundleCipher.Encrypt(manifestBytes, secret);
        WriteAtomically(Path.Combine(outDir, platform), manifestBytes);
        built.Add(new Built(platform, 1, manifestBytes.LongLength, encryptAll));
        progress?.Invoke(total, total, platform);
        return built;
    }

    /// <summary>Relative paths ('/'-separated, ordinal order) of the files under a folder, leaving out the output folder.</summary>
    private static IEnumerable<string> Files(string folder, string outDir)
    {
        if (!Directory.Exists(folder))
            return [];
        // Separators are replaced before sorting, so the order is the same on each platform. The
        // separator added to outDir keeps a sibling such as "out2" from being skipped along with
        // "out".
        return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(outDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Resolves the textures of sprites and atlases, checks every reference and records the dependencies.</summary>
    private static void Link(string name, Pending p, SortedDictionary<string, Pending> all)
    {
        // Iterates over a copy because the loop assigns back into p.Assets, which would otherwise
        // invalidate the enumeration.
        foreach (var (asset, (kind, payload)) in p.Assets.ToArray())
        {
            if (kind is not (AssetKind.Sprite or AssetKind.SpriteAtlas or AssetKind.Template or AssetKind.Scene or AssetKind.Material or AssetKind.AnimatorController))
                continue;
            JsonNode? root;
            try
            {
                root = JsonNode.Parse(payload, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{asset}: not valid JSON: {e.Message}");
            }
            if (root is not JsonObject obj)
                throw new InvalidDataException($"{asset}: the document must be a JSON object");
            // Keeps the trailing slash, or is empty for an asset at the root: "ui/icons/a.sprite"
            // gives "ui/icons/".
            string folder = asset.Contains('/') ? asset[..asset.LastIndexOf('/')] + "/" : "";
            // Tries the reference as a full asset name first, then relative to the asset's own
            // folder, so "a.png" inside "ui/icons/a.sprite" can resolve to "ui/icons/a.png". A
            // texture or clip can't come from another bundle.
            string SameBundle(string reference, string what)
            {
                if (p.Assets.ContainsKey(reference)) return reference;
                if (p.Assets.ContainsKey(folder + reference)) return folder + reference;
                throw new InvalidDataException($"{asset}: {what} '{reference}' is not in bundle '{name}'");
            }
            if (kind is AssetKind.Sprite or AssetKind.SpriteAtlas && obj["texture"] is JsonValue t && t.TryGetValue(out string? texture))
            {
                obj["texture"] = SameBundle(texture, "the texture");
                // Stores the document with the full texture name. Writing it out again also drops
                // the comments and trailing commas that the parser accepted.
                p.Assets[asset] = (kind, System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString()));
            }
            if (kind == AssetKind.AnimatorController)
            {
                // The objects are collected first because setting "clip" changes an object that
                // the lazy walk in Objects would still be enumerating.
                foreach (JsonObject state in Objects(obj).Where(o => o.ContainsKey("clip")).ToArray())
                {
                    if (state["clip"] is JsonValue c && c.TryGetValue(out string? clip))
                        state["clip"] = SameBundle(clip, "the clip");
                }
                p.Assets[asset] = (kind, System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString()));
            }
            // Any object at any depth counts as a reference when both "bundle" and "asset" are
            // strings; others are passed over. The asset must be given by its full name, as no
            // folder-relative lookup happens here.
            foreach (JsonObject reference in Objects(obj))
            {
                if (reference["bundle"] is not JsonValue b || !b.TryGetValue(out string? target) || reference["asset"] is not JsonValue a || !a.TryGetValue(out string? targetAsset))
                    continue;
                if (!all.TryGetValue(target, out Pending? other))
                    throw new InvalidDataException($"{asset}: references bundle '{target}', which this build does not make");
                if (!other.Assets.ContainsKey(targetAsset))
                    throw new InvalidDataException($"{asset}: bundle '{target}' has no asset '{targetAsset}'");
                // A reference inside the same bundle is checked like the rest but adds no
                // dependency, so a bundle never lists itself.
                if (target != name)
                    p.Dependencies.Add(target);
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first, yielding each object before its children. Null and plain values
    /// match no case and end that branch.
    /// </summary>
    private static IEnumerable<JsonObject> Objects(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                yield return o;
                foreach (var (_, child) in o)
                    foreach (JsonObject x in Objects(child))
                        yield return x;
                break;
            case JsonArray a:
                foreach (JsonNode? child in a)
                    foreach (JsonObject x in Objects(child))
                        yield return x;
                break;
        }
    }

    private static void CheckScenes(SortedDictionary<string, Pending> bundles)
    {
        // Maps each short scene name to the asset that first used it, across all bundles, so two
        // scenes in different folders or bundles still clash when their short names are equal.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, p) in bundles)
        {
            foreach (var (asset, (kind, _)) in p.Assets)
            {
                if (kind != AssetKind.Scene)
                    continue;
                string scene = AssetBundle.ShortName(asset);
                if (!seen.TryAdd(scene, asset))
                    throw new InvalidDataException($"scene '{scene}' is made by both {seen[scene]} and {asset} (bundle '{name}')");
            }
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // Creates the parent folder too, since a bundle name containing '/' puts the file in a
        // subfolder of the output.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Orin.Engine.AtomicFile.Write(path, bytes);
    }
}
