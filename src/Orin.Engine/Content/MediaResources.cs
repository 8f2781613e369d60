/*
 * Finds the file behind a resource path by trying extensions in a fixed order, turns it into an
 * asset and keeps it under its type and path. Load looks in the cache first, then sends sprites to
 * LoadSprite, which calls back into Load for the picture, and other types to LoadFile. Refresh
 * gives a cached picture new pixels but drops clips and fonts, so those are read anew at their
 * next load. Resources checks the path before it calls Load.
 */
namespace Orin.Engine;

/// <summary>Pictures, sounds and fonts among the built-in resources: <c>&lt;path&gt;.png</c> or
/// <c>.jpg</c> (a texture, or a sprite of the whole picture at 100 pixels per unit), <c>.wav</c>,
/// <c>.ogg</c> or <c>.mp3</c> (a clip), <c>.ttf</c>, <c>.ttc</c> or <c>.otf</c> (a font). Loaded assets are kept.</summary>
internal static class MediaResources
{
    private static readonly Dictionary<(Type, string), EngineObject> cache = [];

    public static bool Handles(Type type) =>
        type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(Sprite) || type == typeof(AudioClip) || type == typeof(Font);

    public static EngineObject? Load(Type type, string path)
    {
        // Both types share one entry, so asking for either gives the same object and Refresh has a
        // single picture key to look up.
        if (type == typeof(Texture))
            type = typeof(Texture2D);
        // An entry whose object no longer tests true is passed over, loaded afresh and overwritten
        // below.
        if (cache.TryGetValue((type, path), out EngineObject? cached) && cached)
            return cached;
        EngineObject? asset = type == typeof(Sprite) ? LoadSprite(path) : LoadFile(type, path);
        // Failures aren't kept, so the next call for the path looks at the files again.
        if (asset is not null)
            cache[(type, path)] = asset;
        return asset;
    }

    public static void Reset() => cache.Clear();

    /// <summary>A loaded picture reads its file again in place; other assets of the path are forgotten.</summary>
    public static bool Refresh(string path)
    {
        bool known = false;
        if (cache.TryGetValue((typeof(Texture2D), path), out EngineObject? loaded) && loaded is Texture2D texture && texture)
        {
            known = true;
            foreach (string ext in (string[])[".png", ".jpg", ".jpeg"])
            {
                string file = ContentPaths.FileUnder(Resources.folder, path, ext);
                if (!File.Exists(file))
                    continue;
                try
                {
                    if (!texture.LoadImage(File.ReadAllBytes(file)))
                        Log.Error($"Picture '{path}' is not a PNG or JPEG file this player can read; the old picture stays");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    Log.Error($"Resource '{path}' couldn't be loaded again: {e.Message}");
                }
                // Only the first existing file is tried, in the order LoadFile uses. The path
                // counts as known even if that read failed.
                break;
            }
        }
        foreach (Type type in (Type[])[typeof(AudioClip), typeof(Font)])
            known |= cache.Remove((type, path));
        return known;
    }

    private static Sprite? LoadSprite(string path)
    {
        // Going through Load makes the sprite share the cached texture, which is why new pixels
        // from Refresh reach it.
        if (Load(typeof(Texture2D), path) is not Texture2D t)
            return null;
        Sprite s = Sprite.Create(t);
        s.name = t.name;
        return s;
    }

    private static EngineObject? LoadFile(Type type, string path)
    {
        string[] extensions = type == typeof(Texture2D) ? [".png", ".jpg", ".jpeg"]
            : type == typeof(AudioClip) ? [".wav", ".ogg", ".mp3"]
            : [".ttf", ".ttc", ".otf"];
        // For "ui/icons/star" the last slash is at index 8, so the name is "star"; without a slash
        // the index is -1 and the whole path is the name.
        string name = path[(path.LastIndexOf('/') + 1)..];
        // The first existing file decides the result: an unreadable .png gives null even when a
        // .jpg lies beside it.
        foreach (string ext in extensions)
        {
            string file = ContentPaths.FileUnder(Resources.folder, path, ext);
            if (!File.Exists(file))
                continue;
            if (type == typeof(Font))
                return Font.FromFile(file);
            try
            {
                byte[] bytes = File.ReadAllBytes(file);
                if (type == typeof(AudioClip))
                    return AudioClip.FromBytes(name, bytes, ext == ".wav" ? AudioClipLoadType.DecompressOnLoad : AudioClipLoadType.Streaming);
                Texture2D? t = Texture2D.FromImage(bytes, name);
                if (t is null)
                    Log.Error($"Picture '{path}' is not a PNG or JPEG file this player can read");
                return t;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"Resource '{path}' couldn't be loaded: {e.Message}");
                return null;
            }
        }
        return null;
    }
}
