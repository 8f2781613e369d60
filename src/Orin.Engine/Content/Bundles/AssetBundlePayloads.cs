/*
 * Builds sprites, atlases and materials from the JSON stored in a bundle. Read picks the form by
 * the entry's kind; single sprites and atlas members share ReadSprite, while texture references of
 * all three forms end in TextureRef. That method loads the texture through the bundle it is found
 * in, either the one being read or another that is already loaded, so a bundle named in a payload
 * must be loaded before the asset that names it. Values of the wrong shape raise a FormatException
 * naming the key or value at fault.
 */
using System.Text.Json;

namespace Orin.Engine;

/// <summary>
/// The small JSON payloads of a bundle. A texture is named by its asset name in the same bundle, or
/// as <c>{ "bundle": B, "asset": A }</c> in another loaded one.
/// Sprite: <c>{ "texture", "rect": [x, y, w, h], "pivot": [x, y], "pixelsPerUnit", "border": [l, b, r, t] }</c>.
/// Atlas: <c>{ "texture", "pixelsPerUnit", "sprites": [ { "name", "rect", "pivot", "border" } ] }</c>.
/// Material: the loose material document (<see cref="MaterialReader"/>), its "texture" values naming textures as above.
/// </summary>
internal static class AssetBundlePayloads
{
    public static EngineObject? Read(AssetBundle bundle, AssetBundleEntry e, byte[] payload, string shortName)
    {
        using JsonDocument doc = JsonDocument.Parse(payload, SceneDocumentReader.JsonOptions);
        JsonElement root = doc.RootElement;
        // Checked once for all kinds, because TryGetProperty throws an InvalidOperationException
        // on anything but an object.
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the document is not a JSON object");
        switch (e.Kind)
        {
            case AssetKind.Sprite:
                {
                    Texture2D texture = Texture(bundle, root, "texture");
                    Sprite s = ReadSprite(root, texture, Float(root, "pixelsPerUnit") ?? 100f);
                    s.name = shortName;
                    return s;
                }
            case AssetKind.SpriteAtlas:
                {
                    // Found once and shared by all sprites of the atlas, as is the scale read
                    // below; a sprite entry has no say in either.
                    Texture2D texture = Texture(bundle, root, "texture");
                    float ppu = Float(root, "pixelsPerUnit") ?? 100f;
                    var atlas = new SpriteAtlas { name = shortName };
                    if (!root.TryGetProperty("sprites", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                        throw new FormatException("an atlas needs a \"sprites\" array");
                    foreach (JsonElement item in list.EnumerateArray())
                    {
                        // The order of the tests matters: the kind is checked before
                        // TryGetProperty, which works on objects alone.
                        string spriteName = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String
                            ? n.GetString()! : throw new FormatException("every atlas sprite needs a \"name\" string");
                        Sprite s = ReadSprite(item, texture, ppu);
                        s.name = spriteName;
                        atlas.Add(spriteName, s);
                    }
                    return atlas;
                }
            // Takes every kind not named above, so the caller must sort out the kinds that are not
            // JSON materials. The reader gets the raw bytes, and its callback may return null, for
            // a JSON null.
            default:
                // The same document as a loose material; its textures are assets of this or another loaded bundle.
                return MaterialReader.Read(payload, shortName, (v, what) => TextureRef(bundle, v, what));
        }
    }

    private static Sprite ReadSprite(JsonElement e, Texture2D texture, float ppu)
    {
        // Without a rect the sprite covers the whole texture.
        float[] r = e.TryGetProperty("rect", out JsonElement rect) ? Floats(rect, "\"rect\"", 4) : [0, 0, texture.width, texture.height];
        // The far edges may touch the texture's border but not cross it: in a 64x64 texture [32,
        // 0, 32, 64] passes, since 32 + 32 is 64, while [33, 0, 32, 64] reaches 65 and is refused.
        // An empty rect is refused too.
        if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > texture.width || r[1] + r[3] > texture.height)
            throw new FormatException($"the rect [{string.Join(", ", r)}] is not inside the {texture.width}x{texture.height} texture");
        float[] pivot = e.TryGetProperty("pivot", out JsonElement pv) ? Floats(pv, "\"pivot\"", 2) : [0.5f, 0.5f];
        float[] border = e.TryGetProperty("border", out JsonElement b) ? Floats(b, "\"border\"", 4) : [0, 0, 0, 0];
        // Written as a negated comparison so that NaN fails as well. Infinity needs its own test,
        // since a JSON number too large for a float reads as infinity.
        if (!(ppu > 0) || float.IsInfinity(ppu))
            throw new FormatException("\"pixelsPerUnit\" must be above 0");
        return Sprite.Create(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), ppu, 0, 0,
            new Vector4(border[0], border[1], border[2], border[3]));
    }

    /// <summary>
    /// Stricter than TextureRef: both a missing key and a JSON null are errors here, because a
    /// sprite or an atlas cannot do without its texture.
    /// </summary>
    private static Texture2D Texture(AssetBundle bundle, JsonElement root, string key) =>
        root.TryGetProperty(key, out JsonElement t)
            ? TextureRef(bundle, t, $"\"{key}\"") ?? throw new FormatException($"\"{key}\" may not be null")
            : throw new FormatException($"\"{key}\" is missing");

    /// <summary>
    /// Returns null for a JSON null alone; a reference that cannot be resolved throws.
    /// </summary>
    private static Texture2D? TextureRef(AssetBundle bundle, JsonElement v, string what)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        AssetBundle? from = bundle;
        string? asset = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            asset = v.GetString();
        }
        else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out JsonElement a) && a.ValueKind == JsonValueKind.String)
        {
            asset = a.GetString();
            // Without a "bundle" key the search stays in the bundle being read, so { "asset": A }
            // means the same as the plain string A.
            if (v.TryGetProperty("bundle", out JsonElement b))
            {
                string other = b.ValueKind == JsonValueKind.String ? b.GetString()! : throw new FormatException($"{what}: \"bundle\" must be a string");
                from = AssetBundle.GetLoaded(other) ?? throw new FormatException($"{what}: bundle '{other}' is not loaded");
            }
        }
        // Reached with null by numbers, arrays, booleans and objects without an "asset" string.
        if (asset is null)
            throw new FormatException($"{what} must be an asset name or {{ \"bundle\": B, \"asset\": A }}");
        return from.LoadAsset(asset, typeof(Texture2D)) as Texture2D
            ?? throw new FormatException($"{what}: bundle '{from.name}' has no texture '{asset}'");
    }

    /// <summary>
    /// A missing key gives null so that the caller can choose the default; a key holding a JSON
    /// null is an error.
    /// </summary>
    private static float? Float(JsonElement e, string key) =>
        !e.TryGetProperty(key, out JsonElement v) ? null
        : v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FormatException($"\"{key}\" must be a number");

    /// <summary>
    /// The kind is tested first because GetArrayLength throws on anything but an array.
    /// </summary>
    private static float[] Floats(JsonElement v, string what, params int[] counts)
    {
        if (v.ValueKind != JsonValueKind.Array || !counts.Contains(v.GetArrayLength()) || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new FormatException($"{what} must be an array of {string.Join(" or ", counts)} numbers");
        return [.. v.EnumerateArray().Select(x => x.GetSingle())];
    }
}
