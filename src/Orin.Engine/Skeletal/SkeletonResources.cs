/*
 * Load answers from the cache or reads the skeleton file and has ReadAtlas parse and check the
 * atlas beside it. ReadAtlas reports bad content by throwing FormatException, which Load turns
 * into one log line and null. Only complete assets enter the cache, so a failed path is read again
 * on the next call. Reset and Forget drop entries to force a fresh read.
 */
using System.Text;
using System.Text.Json;

namespace Orin.Engine;

/// <summary>Skeletons among the built-in resources: <c>&lt;path&gt;.skeleton.json</c> (the skeleton
/// document) with <c>&lt;path&gt;.atlas.json</c>, its atlas:
/// <c>{ "texture": resource path, "pixelsPerUnit": 100, "regions": [ { "name", "rect": [x, y, w, h] } ] }</c>
/// (pixels, bottom-left origin). Loaded assets are kept; one that cannot be read is logged with the
/// reason and gives none.</summary>
internal static class SkeletonResources
{
    private static readonly Dictionary<string, SkeletonDataAsset> cache = new(StringComparer.Ordinal);

    public static SkeletonDataAsset? Load(string path)
    {
        // An entry that converts to false counts as absent; it is loaded anew and overwritten
        // below.
        if (cache.TryGetValue(path, out SkeletonDataAsset? cached) && cached)
            return cached;
        string skeletonFile = ContentPaths.FileUnder(Resources.folder, path, ".skeleton.json");
        // A missing skeleton file returns null without a log line, whereas a missing atlas beside
        // an existing skeleton is an error.
        if (!File.Exists(skeletonFile))
            return null;
        // Without a slash LastIndexOf gives −1, so the slice starts at 0 and keeps the whole path;
        // "a/b" gives "b".
        string name = path[(path.LastIndexOf('/') + 1)..];
        try
        {
            var asset = new SkeletonDataAsset
            {
                name = name,
                skeletonJSON = new TextAsset(name, File.ReadAllBytes(skeletonFile)),
                atlas = ReadAtlas(path, name),
            };
            // Runs only after both files were read, since an exception in the initializer skips
            // it.
            cache[path] = asset;
            return asset;
        }
        catch (Exception e) when (e is FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Skeleton '{path}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    private static SpriteAtlas ReadAtlas(string path, string name)
    {
        string file = ContentPaths.FileUnder(Resources.folder, path, ".atlas.json");
        if (!File.Exists(file))
            throw new FormatException($"its atlas {path}.atlas.json is missing");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file, Encoding.UTF8));
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texture", out JsonElement t) || t.ValueKind != JsonValueKind.String)
            throw new FormatException("the atlas needs \"texture\", a resource path");
        string texturePath = t.GetString()!;
        // The path check comes first, so a rejected path never reaches the loader.
        if (!ContentPaths.IsSafe(texturePath, allowFolders: true) || MediaResources.Load(typeof(Texture2D), texturePath) is not Texture2D texture)
            throw new FormatException($"the atlas's texture '{texturePath}' is not there");
        // An absent or non-numeric value falls back to 100; only a number can fail the next check.
        float ppu = root.TryGetProperty("pixelsPerUnit", out JsonElement p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 100f;
        // The negated form would also reject NaN, which "ppu <= 0" would let through.
        if (!(ppu > 0))
            throw new FormatException($"the atlas's pixelsPerUnit must be above 0, got {ppu}");
        if (!root.TryGetProperty("regions", out JsonElement regions) || regions.ValueKind != JsonValueKind.Array)
            throw new FormatException("the atlas needs \"regions\", a list of { \"name\", \"rect\": [x, y, w, h] }");
        var rects = new List<(string, Rect)>();
        int i = 0;
        foreach (JsonElement r in regions.EnumerateArray())
        {
            // The order matters: GetArrayLength and EnumerateArray throw InvalidOperationException
            // on a non-array, which Load does not catch.
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("name", out JsonElement n) || n.ValueKind != JsonValueKind.String
                || !r.TryGetProperty("rect", out JsonElement rect) || rect.ValueKind != JsonValueKind.Array || rect.GetArrayLength() != 4
                || rect.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Number))
                throw new FormatException($"at regions[{i}]: expected {{ \"name\": text, \"rect\": [x, y, w, h] }}, got {r.GetRawText()}");
            float[] c = [.. rect.EnumerateArray().Select(e => e.GetSingle())];
            // Touching the far edge is allowed: on a 64-pixel-wide texture x = 48 with w = 16
            // passes, w = 17 fails.
            if (c[2] <= 0 || c[3] <= 0 || c[0] < 0 || c[1] < 0 || c[0] + c[2] > texture.width || c[1] + c[3] > texture.height)
                throw new FormatException($"at regions[{i}]: the rectangle {rect.GetRawText()} is not inside the {texture.width}×{texture.height} texture");
            rects.Add((n.GetString()!, new Rect(c[0], c[1], c[2], c[3])));
            i++;
        }
        SpriteAtlas atlas = SpriteAtlas.FromRects(texture, rects, ppu);
        atlas.name = name;
        return atlas;
    }

    /// <summary>
    /// Only the cache lets go; assets already handed out stay with their holders.
    /// </summary>
    public static void Reset() => cache.Clear();

    /// <summary>
    /// True when the path had an entry.
    /// </summary>
    public static bool Forget(string path) => cache.Remove(path);
}
