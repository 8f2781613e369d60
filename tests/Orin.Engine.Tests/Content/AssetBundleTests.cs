/*
 * Tests asset bundles from writing the bytes to loading, unloading and refusing them. Bundles
 * builds an "art" bundle with an entry of each tested kind and a "ui" bundle whose template points
 * into it; the tests load these from memory or from a file and compare the resulting objects.
 * References between bundles go by bundle name and asset path, so the name passed at load must be
 * the one the documents use. Other tests damage the bytes on purpose and check the logged message,
 * and the last covers the manifest that orders dependencies.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orin.Engine.Tests;

/// <summary>A component that takes bundle assets from documents.</summary>
public sealed class BundleUser : ScriptComponent
{
    /// <summary>
    /// The templates fill these fields by name through their "fields" object, so renaming one means
    /// changing the JSON below too.
    /// </summary>
    public Texture2D? picture;
    public Sprite? sprite;
    public Material? material;
}

public sealed class AssetBundleTests : EngineTest
{
    /// <summary>
    /// Makes a real PNG of one colour by way of the engine's own encoder, so any pixel read back
    /// after loading must have that colour.
    /// </summary>
    private static byte[] Png(int w, int h, Color color)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, color);
        return t.EncodeToPNG();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Moves x from 0 at time 0 to 10 at time 1; each key is a time and a value.
    /// </summary>
    private const string Clip = """{ "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 10]] } ] }""";

    /// <summary>Every kind in one bundle "art", and a template in "ui" that uses it.</summary>
    private static (byte[] Art, byte[] Ui) Bundles()
    {
        // Entries refer to one another by full path, such as the knob sprite and the atlas to
        // sheet.png, and the controller to the move clip. Fourteen entries are written, one of
        // them a scene; the count in the test for loading all assets depends on this.
        byte[] art = AssetBundleFormat.Write([
            ("Assets/Data/readme.txt", AssetKind.Text, Utf8("hello")),
            ("Assets/Data/blob.bytes", AssetKind.Text, [0, 1, 2, 255]),
            ("Assets/Arts/tile.png", AssetKind.Texture, Png(4, 2, Color.red)),
            ("Assets/Arts/sheet.png", AssetKind.Texture, Png(8, 4, Color.green)),
            ("Assets/Arts/knob.sprite", AssetKind.Sprite, Utf8("""{ "texture": "Assets/Arts/sheet.png", "rect": [0, 0, 4, 4], "pivot": [0, 0], "pixelsPerUnit": 4 }""")),
            ("Assets/Arts/sheet.spriteatlas", AssetKind.SpriteAtlas, Utf8("""{ "texture": "Assets/Arts/sheet.png", "sprites": [ { "name": "a", "rect": [0, 0, 4, 4] }, { "name": "b", "rect": [4, 0, 4, 4] } ] }""")),
            ("Assets/Sounds/click.wav", AssetKind.Audio, AudioTests.Wav(500)),
            ("Assets/Mats/glow.mat", AssetKind.Material, Utf8("""{ "shader": "Unlit/Texture", "properties": { "_Color": [1, 0, 0, 1], "_Power": 2, "_MainTex": { "texture": "Assets/Arts/tile.png" } } }""")),
            ("Assets/Anim/move.clip.json", AssetKind.AnimationClip, Utf8(Clip)),
            ("Assets/Anim/hero.controller.json", AssetKind.AnimatorController, Utf8("""{ "defaultState": "Move", "states": [ { "name": "Move", "clip": "Assets/Anim/move.clip.json" } ] }""")),
            ("Assets/Fonts/face.ttf", AssetKind.Font, [0, 1, 0, 0, 9, 9]),
            ("Assets/Meshes/quad.mesh.json", AssetKind.Mesh, Utf8("""{ "vertices": [0, 0, 0, 1, 0, 0, 1, 1, 0], "triangles": [0, 1, 2] }""")),
            ("Assets/Prefabs/Tile.json", AssetKind.Template, Utf8("""{ "name": "Tile", "components": [ { "type": "BundleUser", "fields": { "picture": { "bundle": "art", "asset": "Assets/Arts/tile.png" } } } ] }""")),
            ("Assets/Scenes/Level.json", AssetKind.Scene, Utf8("""{ "objects": [ { "name": "FromBundle" } ] }""")),
        ]);
        // Holds no pictures of its own: both references lead to "art", which must be loaded first
        // for them to resolve.
        byte[] ui = AssetBundleFormat.Write([
            ("Assets/Prefabs/Button.json", AssetKind.Template, Utf8("""
                { "name": "Button", "components": [ { "type": "BundleUser", "fields": {
                    "sprite": { "bundle": "art", "asset": "Assets/Arts/knob.sprite" },
                    "material": { "bundle": "art", "asset": "Assets/Mats/glow.mat" } } } ] }
                """)),
        ]);
        return (art, ui);
    }

    [Fact]
    public void Every_kind_of_asset_comes_back_from_a_bundle()
    {
        (byte[] artBytes, _) = Bundles();
        // The name must be "art", because the Tile template inside refers to its picture by that
        // bundle name.
        AssetBundle art = AssetBundle.LoadFromMemory(artBytes, "art")!;

        Assert.Equal("hello", art.LoadAsset<TextAsset>("Assets/Data/readme.txt")!.text);
        // The asset's name is the file name without folder and extension.
        Assert.Equal("readme", art.LoadAsset<TextAsset>("Assets/Data/readme.txt")!.name);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, art.LoadAsset<TextAsset>("Assets/Data/blob.bytes")!.bytes);
        Texture2D tile = art.LoadAsset<Texture2D>("Assets/Arts/tile.png")!;
        Assert.Equal((4, 2, "tile"), (tile.width, tile.height, tile.name));
        Assert.Equal(Color.red, tile.GetPixel(3, 1));
        // A second load returns the object already made, so sharing can be checked by reference
        // here and below.
        Assert.Same(tile, art.LoadAsset<Texture2D>("Assets/Arts/tile.png"));
        // A texture entry can also be asked for as a Sprite, which then wraps the same texture
        // object.
        Assert.Same(tile, art.LoadAsset<Sprite>("Assets/Arts/tile.png")!.texture);
        Sprite knob = art.LoadAsset<Sprite>("Assets/Arts/knob.sprite")!;
        Assert.Equal((new Rect(0, 0, 4, 4), 4f), (knob.rect, knob.pixelsPerUnit));
        SpriteAtlas atlas = art.LoadAsset<SpriteAtlas>("Assets/Arts/sheet.spriteatlas")!;
        Assert.Equal(new Rect(4, 0, 4, 4), atlas.GetSprite("b")!.rect);
        // 500 frames at Wav's default 1000 Hz are 0.5 s.
        Assert.Equal(0.5f, art.LoadAsset<AudioClip>("Assets/Sounds/click.wav")!.length, 3);
        Material glow = art.LoadAsset<Material>("Assets/Mats/glow.mat")!;
        Assert.Equal(("Unlit/Texture", Color.red, 2f), (glow.shader.name, glow.color, glow.GetFloat("_Power")));
        Assert.Same(tile, glow.mainTexture);
        AnimatorController hero = art.LoadAsset<AnimatorController>("Assets/Anim/hero.controller.json")!;
        // The controller's state holds the very clip that a direct load returns, not a second
        // copy.
        Assert.Same(art.LoadAsset<AnimationClip>("Assets/Anim/move.clip.json"), hero.layers[0].states[0].clip);
        // The payload is six bytes, so this checks the name taken from the path and no glyphs.
        Assert.Equal("face", art.LoadAsset<Font>("Assets/Fonts/face.ttf")!.name);
        Mesh quad = art.LoadAsset<Mesh>("Assets/Meshes/quad.mesh.json")!;
        // Nine numbers make three vertices, and three indices make one triangle.
        Assert.Equal(("quad", 3, 3), (quad.name, quad.vertexCount, quad.triangles.Length));
        // Asking for a component type on a template entry gives that component of the template's
        // object.
        Assert.Same(tile, art.LoadAsset<BundleUser>("Assets/Prefabs/Tile.json")!.picture);

        // The wrong type, or no such asset, gives none; scenes are loadable by name, not as assets.
        Assert.Null(art.LoadAsset<Texture2D>("Assets/Data/readme.txt"));
        Assert.Null(art.LoadAsset("Assets/Missing.txt"));
        Assert.Equal(["Level"], art.GetAllScenePaths());
        // Fourteen entries less the scene.
        Assert.Equal(13, art.LoadAllAssets().Length);
        // The scene is found by its short name while the bundle is loaded, and the steps let the
        // load take effect before the object is looked up.
        SceneManager.LoadScene("Level");
        Step(2);
        Assert.NotNull(SceneObject.Find("FromBundle"));
    }

    [Fact]
    public void Templates_reference_assets_of_a_dependency_bundle_by_bundle_and_name()
    {
        (byte[] artBytes, byte[] uiBytes) = Bundles();
        AssetBundle ui = AssetBundle.LoadFromMemory(uiBytes, "ui")!;
        // With "art" not loaded the reference stays null and a message is logged instead of an
        // exception being thrown.
        Assert.Null(ui.LoadAsset<SceneObject>("Assets/Prefabs/Button.json")?.GetComponent<BundleUser>()?.sprite);
        Assert.Contains(Recorder.Entries, e => e.Message.Contains("bundle 'art' is not loaded", StringComparison.Ordinal)
            || e.Message.Contains("the bundle is not loaded", StringComparison.Ordinal));

        // The template was loaded while its references could not resolve. Unloading ui with its
        // objects discards that result, so the load after art is present builds it anew.
        ui.Unload(true);
        AssetBundle art = AssetBundle.LoadFromMemory(artBytes, "art")!;
        ui = AssetBundle.LoadFromMemory(uiBytes, "ui")!;
        BundleUser button = ui.LoadAsset<BundleUser>("Assets/Prefabs/Button.json")!;
        Assert.Same(art.LoadAsset<Sprite>("Assets/Arts/knob.sprite"), button.sprite);
        Assert.Same(art.LoadAsset<Material>("Assets/Mats/glow.mat"), button.material);
        // Instantiate copies the component but shares the assets it points to.
        BundleUser copy = EngineObject.Instantiate(button);
        Assert.Same(button.sprite, copy.sprite);
    }

    [Fact]
    public void Unloading_with_objects_destroys_them_and_without_keeps_them()
    {
        (byte[] artBytes, _) = Bundles();
        AssetBundle art = AssetBundle.LoadFromMemory(artBytes, "art")!;
        Texture2D kept = art.LoadAsset<Texture2D>("Assets/Arts/tile.png")!;
        // The bundle goes out of the loaded list, but objects made from it live on. Engine objects
        // convert to bool, and a destroyed one gives false.
        art.Unload(false);
        Assert.True(kept);
        Assert.Null(AssetBundle.GetLoaded("art"));
        // Makes sure no scene file of that name is on disk. With the bundle gone as well, the
        // LoadScene call below has no source, and the test asks just that it does not throw.
        Assert.False(File.Exists(Path.Combine(SceneManager.scenesFolder, "Level.json")));
        SceneManager.LoadScene("Level");

        // A fresh load makes fresh objects, so unloading this one with its objects destroys gone
        // and leaves kept from the first load alone.
        art = AssetBundle.LoadFromMemory(artBytes, "art")!;
        Texture2D gone = art.LoadAsset<Texture2D>("Assets/Arts/tile.png")!;
        Assert.NotSame(kept, gone);
        art.Unload(true);
        Assert.False(gone);
        Assert.True(kept);
    }

    [Fact]
    public void Async_loads_report_progress_and_make_objects_when_polled()
    {
        (byte[] artBytes, _) = Bundles();
        string file = Path.Combine(DataDir, "art");
        File.WriteAllBytes(file, artBytes);
        BundleFileLoad create = AssetBundle.LoadFromFileAsync(file);
        // Waits at most 500 sleeps of 2 ms, so a load that never finishes fails the asserts below
        // instead of hanging the run. No engine step is needed between polls.
        for (int i = 0; i < 500 && !create.isDone; i++)
            Thread.Sleep(2);
        Assert.Equal(1f, create.progress);
        AssetBundle art = create.assetBundle!;
        // The bundle takes its name from the file name.
        Assert.Equal("art", art.name);
        BundleAssetLoad request = art.LoadAssetAsync("Assets/Arts/sheet.png", typeof(Sprite));
        for (int i = 0; i < 500 && !request.isDone; i++)
            Thread.Sleep(2);
        // A sprite made from a texture entry covers the whole 8 by 4 picture, and its texture is
        // shared with a normal load.
        Assert.Equal(new Rect(0, 0, 8, 4), ((Sprite)request.asset!).rect);
        Assert.Same(((Sprite)request.asset!).texture, art.LoadAsset<Texture2D>("Assets/Arts/sheet.png"));
    }

    /// <summary>
    /// Gives pairs of a damaged file in Base64 and the start of the expected reason. Each case
    /// changes one thing in a good bundle, apart from the first, which is 29 bytes of something
    /// else and so longer than the header.
    /// </summary>
    public static TheoryData<string, string> Damaged()
    {
        // The payloads are 3 and 4 bytes, so b.txt sits at 3 with length 4. Cutting two bytes
        // leaves 5, which is why that case reports 3+4 against 5.
        byte[] good = AssetBundleFormat.Write([("a.txt", AssetKind.Text, Utf8("abc")), ("b.txt", AssetKind.Text, Utf8("defg"))]);
        // Works on a clone, so the cases do not damage each other's bytes.
        byte[] Patch(Action<byte[]> change)
        {
            byte[] b = (byte[])good.Clone();
            change(b);
            return b;
        }
        // The header has the version at 8, the entry count at 12 and the table's length at 16, and
        // the table starts at 20. In the first entry two bytes come before the five of "a.txt", so
        // the kind is at 20 + 2 + 5 and the payload offset follows it; 0xF0 there reads as 240.
        int tocLength = BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(16));
        return new TheoryData<string, string>
        {
            { Convert.ToBase64String(Utf8("PK\u0003\u0004 a zip file, not a bundle")), "not a bundle file (bad magic)" },
            { Convert.ToBase64String(good[..12]), "truncated: 12 bytes, shorter than the 20-byte header" },
            { Convert.ToBase64String(Patch(b => b[8] = 9)), "format version 9, this player reads version 1" },
            { Convert.ToBase64String(good[..(20 + tocLength - 3)]), "truncated: the table of contents needs" },
            { Convert.ToBase64String(good[..^2]), "table of contents out of range: asset 'b.txt' at 3+4, the payloads hold 5 bytes" },
            { Convert.ToBase64String(Patch(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), 1000))), "table of contents out of range: 1000 entries" },
            { Convert.ToBase64String(Patch(b => b[20 + 2 + 5] = 77)), "asset 'a.txt' has unknown kind 77" },
            { Convert.ToBase64String(Patch(b => b[20 + 2 + 5 + 1] = 0xF0)), "table of contents out of range: asset 'a.txt' at 240+3" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_one_error_naming_the_bundle(string base64, string why)
    {
        AssetBundle? bundle;
        bundle = AssetBundle.LoadFromMemory(Convert.FromBase64String(base64), "pics/space");
        Assert.Null(bundle);
        var errors = Recorder.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        // One problem must give one error, without later checks adding more.
        Assert.Single(errors);
        // Compares just the start, as some expected reasons above stop before the part that
        // varies.
        Assert.StartsWith("bundle pics/space: " + why, errors[0].Message);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_damaged_payload_is_logged_and_gives_none()
    {
        // The table of contents is valid here, so the bundle opens; the damage shows when each
        // asset is loaded.
        byte[] bytes = AssetBundleFormat.Write([("bad.png", AssetKind.Texture, Utf8("not a picture")), ("bad.json", AssetKind.Template, Utf8("{ nope"))]);
        AssetBundle b = AssetBundle.LoadFromMemory(bytes, "b")!;
        Assert.Null(b.LoadAsset<Texture2D>("bad.png"));
        Assert.Null(b.LoadAsset("bad.json"));
        Assert.Contains(Recorder.Entries, e => e.Message.StartsWith("bundle b: asset 'bad.png' is damaged", StringComparison.Ordinal));
        Assert.Contains(Recorder.Entries, e => e.Message.StartsWith("bundle b: asset 'bad.json' is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void The_manifest_gives_all_dependencies_before_what_needs_them_and_refuses_cycles()
    {
        var m = new AssetBundleManifest([("a", ["b", "c"]), ("b", ["d"]), ("c", ["d"]), ("d", [])], ["pics.hd", "pics.sd"]);
        // Both b and c need d, yet it is listed once and ahead of them. The bundle asked about is
        // not in its own list.
        Assert.Equal(["d", "b", "c"], m.GetAllDependencies("a"));
        Assert.Equal(["b", "c"], m.GetDirectDependencies("a"));
        Assert.Empty(m.GetAllDependencies("unknown"));
        var back = AssetBundleManifest.FromJson(m.ToJson());
        Assert.Equal(m.GetAllAssetBundles(), back.GetAllAssetBundles());
        Assert.Equal(["pics.hd", "pics.sd"], back.GetAllAssetBundlesWithVariant());
        // The constructor itself refuses a cycle or an unlisted dependency, so a finished manifest
        // can be walked without these checks.
        Assert.Contains("depends on itself", Assert.Throws<FormatException>(() => new AssetBundleManifest([("a", ["b"]), ("b", ["a"])], [])).Message);
        Assert.Contains("does not list", Assert.Throws<FormatException>(() => new AssetBundleManifest([("a", ["z"])], [])).Message);
    }
}
