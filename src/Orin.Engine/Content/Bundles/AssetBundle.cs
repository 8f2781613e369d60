using System.Text;
using System.Text.Json;

namespace Orin.Engine;

/// <summary>
/// A loaded bundle file (<see cref="AssetBundleFormat"/>). Assets are made on first load and kept,
/// so loading one twice gives the same object; templates and scenes of a bundle reference assets as
/// <c>{ "bundle": B, "asset": A }</c>, found among the loaded bundles. Loading the bundle makes its
/// scenes loadable by name; unloading takes them away again. One bundle of a name is loaded at a time.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, AssetBundle> loaded = new(StringComparer.Ordinal);

    private readonly byte[] data;
    private readonly long payloadStart;
    private readonly Dictionary<string, AssetBundleEntry> entries = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly Dictionary<(string, Type), EngineObject> objects = [];
    private readonly HashSet<(string, Type)> reading = [];
    private readonly List<string> scenes = [];

    internal sealed record Parsed(string Name, byte[] Data, AssetBundleEntry[] Entries, long PayloadStart);

    private AssetBundle(Parsed parsed)
    {
        name = parsed.Name;
        data = parsed.Data;
        payloadStart = parsed.PayloadStart;
        foreach (AssetBundleEntry e in parsed.Entries)
        {
            entries[e.Name] = e;
            order.Add(e.Name);
        }
    }

    /// <summary>Bundles loaded now, in load order.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => [.. loaded.Values];

    /// <summary>The loaded bundle of that name, or none.</summary>
    public static AssetBundle? GetLoaded(string bundleName) => loaded.GetValueOrDefault(bundleName);

    /// <summary>Loads a bundle file at once; <paramref name="bundleName"/> defaults to the file's name.
    /// A bundle that cannot be read is logged, naming it and the fault, and gives none.</summary>
    public static AssetBundle? LoadFromFile(string path, string? bundleName = null) => Reported(LoadFromFileAsync(path, bundleName));

    public static AssetBundle? LoadFromMemory(byte[] bytes, string bundleName) => Reported(LoadFromMemoryAsync(bytes, bundleName));

    private static AssetBundle? Reported(BundleFileLoad request)
    {
        AssetBundle? bundle = request.Wait();
        if (bundle is null)
            Log.Error($"bundle {request.bundleName}: {request.error}");
        return bundle;
    }

    public static BundleFileLoad LoadFromFileAsync(string path, string? bundleName = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string bundle = bundleName ?? Path.GetFileName(path);
        return new BundleFileLoad(bundle, path, box => Parse(bundle, ReadFile(path, box)));
    }

    /// <summary>Loads a bundle from bytes in memory (a decrypted download). The bytes are kept, not copied: do not change them.</summary>
    public static BundleFileLoad LoadFromMemoryAsync(byte[] bytes, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(bundleName);
        return new BundleFileLoad(bundleName, null, _ => Parse(bundleName, bytes));
    }

    private static byte[] ReadFile(string path, BundleFileLoad.ProgressBox box)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = stream.Length;
        if (length > Array.MaxLength)
            throw new InvalidDataException($"{length} bytes is more than one bundle may hold");
        var bytes = new byte[length];
        int at = 0;
        while (at < length)
        {
            int n = stream.Read(bytes, at, (int)Math.Min(1 << 20, length - at));
            if (n == 0)
                throw new InvalidDataException("truncated while reading");
            at += n;
            box.Value = (float)at / length;
        }
        return bytes;
    }

    private static Parsed Parse(string bundleName, byte[] bytes)
    {
        AssetBundleEntry[] toc = AssetBundleFormat.ReadTableOfContents(bytes, out long payloadStart);
        return new Parsed(bundleName, bytes, toc, payloadStart);
    }

    /// <summary>Makes the bundle object on the main thread, once its file has been read and checked.</summary>
    internal static AssetBundle? Open(Parsed parsed, out string? refusal)
    {
        if (loaded.ContainsKey(parsed.Name))
        {
            refusal = "a bundle of that name is already loaded";
            return null;
        }
        var bundle = new AssetBundle(parsed);
        foreach (AssetBundleEntry e in parsed.Entries.Where(e => e.Kind == AssetKind.Scene))
        {
            string sceneName = ShortName(e.Name);
            if (!ContentPaths.IsSafe(sceneName, allowFolders: false))
            {
                Log.Error($"bundle {parsed.Name}: scene '{e.Name}' has no usable scene name");
                continue;
            }
            SceneManager.RegisterScene(sceneName, Encoding.UTF8.GetString(bundle.Payload(e)));
            bundle.scenes.Add(sceneName);
        }
        loaded[parsed.Name] = bundle;
        refusal = null;
        return bundle;
    }

    public bool Contains(string assetName) => entries.ContainsKey(assetName);

    /// <summary>Every asset name in the order of the table of contents.</summary>
    public string[] GetAllAssetNames() => [.. order];

    /// <summary>The names of the scenes this bundle makes loadable.</summary>
    public string[] GetAllScenePaths() => [.. scenes];

    public AssetKind? GetKind(string assetName) => entries.TryGetValue(assetName, out AssetBundleEntry e) ? e.Kind : null;

    public EngineObject? LoadAsset(string assetName) => LoadAsset(assetName, typeof(EngineObject));

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset as <paramref name="type"/>, or none when the bundle has no such asset of that type
    /// (a damaged payload is logged). A picture also loads as a whole-picture sprite; a template as any
    /// of its root's components.</summary>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        return FinishLoad(assetName, type, null);
    }

    /// <summary>Loads an asset over frames: a picture is decoded off the main thread.</summary>
    public BundleAssetLoad LoadAssetAsync(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        Func<object?>? work = null;
        if (entries.TryGetValue(assetName, out AssetBundleEntry e) && e.Kind == AssetKind.Texture
            && !objects.ContainsKey((assetName, typeof(Texture2D))) && Wants(e.Kind, type) is not null)
        {
            (byte[] whole, int at) = (data, (int)(payloadStart + e.Offset));
            work = () => Texture2D.Decode(whole, at, (int)e.Length);
        }
        return new BundleAssetLoad(this, assetName, type, work);
    }

    /// <summary>Every asset as its own kind; scenes are not assets.</summary>
    public EngineObject[] LoadAllAssets() =>
        [.. order.Where(n => entries[n].Kind != AssetKind.Scene).Select(n => LoadAsset(n)).OfType<EngineObject>()];

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets taken from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (loaded.TryGetValue(name, out AssetBundle? b) && ReferenceEquals(b, this))
            loaded.Remove(name);
        foreach (string s in scenes)
            SceneManager.UnregisterScene(s);
        scenes.Clear();
        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject o in objects.Values)
                DestroyImmediate(o);
        }
        objects.Clear();
        isDestroyed = true;
    }

    internal static void UnloadAll()
    {
        foreach (AssetBundle b in loaded.Values.ToArray())
            b.Unload(false);
        loaded.Clear();
    }

    /// <summary>The type to make for a request of <paramref name="type"/> from an entry of that kind, or none.</summary>
    private static Type? Wants(AssetKind kind, Type type)
    {
        Type? natural = kind switch
        {
            AssetKind.Text => typeof(TextAsset),
            AssetKind.Texture => typeof(Texture2D),
            AssetKind.Sprite => typeof(Sprite),
            AssetKind.SpriteAtlas => typeof(SpriteAtlas),
            AssetKind.Audio => typeof(AudioClip),
            AssetKind.Template => typeof(SceneObject),
            AssetKind.Material => typeof(Material),
            AssetKind.AnimationClip => typeof(AnimationClip),
            AssetKind.AnimatorController => typeof(AnimatorController),
            AssetKind.Font => typeof(Font),
            AssetKind.Manifest => typeof(AssetBundleManifest),
            AssetKind.Mesh => typeof(Mesh),
            _ => null,
        };
        if (natural is null)
            return null;
        if (type.IsAssignableFrom(natural))
            return natural;
        if (kind == AssetKind.Texture && type == typeof(Sprite))
            return typeof(Sprite);
        if (kind == AssetKind.Template && typeof(Component).IsAssignableFrom(type))
            return type;
        return null;
    }

    internal EngineObject? FinishLoad(string assetName, Type type, object? decoded)
    {
        if (isDestroyed || !entries.TryGetValue(assetName, out AssetBundleEntry e))
            return null;
        Type? make = Wants(e.Kind, type);
        if (make is null)
            return null;
        if (objects.TryGetValue((assetName, make), out EngineObject? cached) && cached)
            return cached;
        if (!reading.Add((assetName, make)))
        {
            Log.Error($"bundle {name}: asset '{assetName}' refers to itself");
            return null;
        }
        try
        {
            EngineObject? made = Make(e, make, decoded);
            if (made is not null)
                objects[(assetName, make)] = made;
            return made;
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or JsonException or ArgumentException)
        {
            Log.Error($"bundle {name}: asset '{assetName}' is damaged: {ex.Message}");
            return null;
        }
        finally
        {
            reading.Remove((assetName, make));
        }
    }

    private EngineObject? Make(AssetBundleEntry e, Type make, object? decoded)
    {
        string shortName = ShortName(e.Name);
        if (typeof(Component).IsAssignableFrom(make))
            return (FinishLoad(e.Name, typeof(SceneObject), null) as SceneObject)?.GetComponent(make);
        if (make == typeof(Sprite) && e.Kind == AssetKind.Texture)
        {
            if (FinishLoad(e.Name, typeof(Texture2D), decoded) is not Texture2D whole)
                return null;
            Sprite s = Sprite.Create(whole);
            s.name = shortName;
            return s;
        }
        // A picture decodes straight from the bundle's bytes; everything else takes its own copy.
        byte[] payload = e.Kind == AssetKind.Texture ? [] : Payload(e);
        switch (e.Kind)
        {
            case AssetKind.Text:
                return TextAsset.Taking(shortName, payload);
            case AssetKind.Texture:
                var pixels = decoded as Texture2D.DecodedImage ?? Texture2D.Decode(data, (int)(payloadStart + e.Offset), (int)e.Length)
                    ?? throw new InvalidDataException("not a PNG or JPEG picture this player can read");
                return Texture2D.FromDecoded(pixels, shortName);
            case AssetKind.Audio:
                bool wav = e.Name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
                return AudioClip.FromBytes(shortName, payload, wav ? AudioClipLoadType.DecompressOnLoad : AudioClipLoadType.Streaming);
            case AssetKind.Font:
                return Font.FromBytes(shortName, payload);
            case AssetKind.Template:
                using (JsonDocument doc = JsonDocument.Parse(payload, SceneDocumentReader.JsonOptions))
                    return SceneDocumentReader.ReadTemplate(doc.RootElement, $"bundle {name}: template '{e.Name}'", shortName);
            case AssetKind.AnimationClip:
                return AnimationDocumentReader.ReadClip(Encoding.UTF8.GetString(payload), shortName);
            case AssetKind.AnimatorController:
                return AnimationDocumentReader.ReadController(Encoding.UTF8.GetString(payload), shortName,
                    clip => LoadAsset(clip, typeof(AnimationClip)) as AnimationClip);
            case AssetKind.Manifest:
                return AssetBundleManifest.FromJson(Encoding.UTF8.GetString(payload));
            case AssetKind.Mesh:
                // The loose mesh asset's document, so a mesh file reads the same from a bundle.
                return MeshReader.Read(payload, shortName);
            case AssetKind.Sprite:
            case AssetKind.SpriteAtlas:
            case AssetKind.Material:
                return AssetBundlePayloads.Read(this, e, payload, shortName);
            default:
                return null;
        }
    }

    internal byte[] Payload(AssetBundleEntry e) => data.AsSpan((int)(payloadStart + e.Offset), (int)e.Length).ToArray();

    /// <summary>An asset's object name: the last part of its path without the extension.</summary>
    public static string ShortName(string assetName)
    {
        string last = assetName[(assetName.LastIndexOf('/') + 1)..];
        int dot = last.IndexOf('.');
        return dot > 0 ? last[..dot] : last;
    }
}
