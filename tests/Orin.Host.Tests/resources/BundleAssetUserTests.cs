/*
 * Checks the users of AssetBundleLoader: the GameUtil functions called from Lua, and the
 * components that fill an object's prefab, controller or image from a bundle. The constructor
 * registers the script functions and writes the bundles, and Initialize then sets the mode and
 * loads the manifest. Lua snippets run through the fixture and leave results in globals, which
 * Eval reads back as text. Components get their fields right after AddComponent and act during
 * later steps, so nothing may be stepped in between.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The script functions and reload components that take assets through the bundle loader.</summary>
public sealed class BundleAssetUserTests : IDisposable
{
    private readonly GameUtilFixture m_f = new();
    private readonly BundleFolder m_bundles;
    private readonly RoutineHost m_host;

    public BundleAssetUserTests()
    {
        // Has to come before any script that uses GameUtil or the class tables such as Sprite.
        m_f.Script.State.RegisterCSFuncs();
        m_bundles = new BundleFolder(Path.Combine(m_f.Script.Root, "bundles"));
        // At 8 by 4 the sheet is wider than the 4 by 4 "ship" sprite, so a sprite made from the
        // whole texture can be told from one cut out by the atlas.
        var sheet = new Texture2D(8, 4);
        m_bundles
            .Add("pics/space", [],
                ("Assets/Arts/pics/space/sheet.png", AssetKind.Texture, sheet.EncodeToPNG()),
                ("Assets/Arts/pics/space/space.spriteatlas", AssetKind.SpriteAtlas, BundleFolder.Text(
                    """{ "texture": "Assets/Arts/pics/space/sheet.png", "sprites": [ { "name": "ship", "rect": [0, 0, 4, 4] } ] }""")))
            .Add("prefabs", [],
                ("Assets/Prefabs/Tile.prefab.json", AssetKind.Template, BundleFolder.Text("""{ "name": "Tile" }""")),
                ("Assets/Anim/move.clip.json", AssetKind.AnimationClip, BundleFolder.Text("""{ "curves": [] }""")),
                ("Assets/Anim/hero.controller.json", AssetKind.AnimatorController, BundleFolder.Text(
                    """{ "defaultState": "Move", "states": [ { "name": "Move", "clip": "Assets/Anim/move.clip.json" } ] }""")))
            .Add("ab_other", [])
            .WriteManifest();
        m_host = RoutineHost.Make();
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Sets the mode on both the manager and the loader, since each keeps its own and a mismatch
    /// would make the results depend on which one is asked.
    /// </summary>
    private void Initialize(ResourceMode mode)
    {
        ResourcesManager.m_LoadResourcesMode = mode;
        Routine r = m_host.StartRoutine(AssetBundleLoader.Initialize(m_bundles.Path, mode, false));
        StepUntil(() => r.isDone);
    }

    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++)
        {
            m_f.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out: " + string.Join("\n", m_f.Log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void AsyncLoad_hands_the_asset_to_the_script_as_a_handle_of_its_own_class()
    {
        Initialize(ResourceMode.LocalSimulate);
        // Five calls: two deliver an asset, one names an asset the bundle lacks, and two have an
        // unusable first argument, a string instead of a table and a table without resName. The
        // callbacks that must not run raise an error, which would appear in the log.
        m_f.Run("""
            got = nil
            GameUtil.AsyncLoad({ abName = 'pics/space', resName = 'Assets/Arts/pics/space/space.spriteatlas' }, function(a) got = a end)
            GameUtil.AsyncLoad({ abName = 'pics/space', resName = 'Assets/Arts/pics/space/sheet.png' }, function(a) sprite = a end, 'Sprite')
            GameUtil.AsyncLoad({ abName = 'pics/space', resName = 'Assets/none.png' }, function(a) error('never') end)
            GameUtil.AsyncLoad('pics/space', function(a) error('never') end)
            GameUtil.AsyncLoad({ abName = 'pics/space' }, function(a) error('never') end)
            """);
        StepUntil(() => m_f.Eval("tostring(got ~= nil and sprite ~= nil)") == "true");
        // Comparing metatables shows the class the script sees. The PNG arrives as a Sprite
        // because of the third argument.
        Assert.Equal("true", m_f.Eval("tostring(getmetatable(got) == SpriteAtlas and getmetatable(sprite) == Sprite)"));
        Assert.Equal("100", m_f.Eval("sprite.pixelsPerUnit"));
        Assert.Equal("ship", m_f.Eval("got:GetSprite('ship').name"));
        // A missing asset is logged at Info level and the callback is not called, so the error
        // list compared next holds only the two bad paths. A string argument gives neither name;
        // the table without resName gives its bundle name alone.
        StepUntil(() => m_f.Log.Texts(LogLevel.Info).Contains("资源加载失败: pics/space Assets/none.png"));
        Assert.Equal(["错误的资源路径   ", "错误的资源路径 pics/space  "], m_f.Log.Texts(LogLevel.Error));

        // A cached asset calls back before the function returns.
        m_f.Run("GameUtil.AsyncLoad({ abName = 'pics/space', resName = 'Assets/Arts/pics/space/space.spriteatlas' }, function(a) again = a end)");
        // No frame is stepped between Run and Eval, so the callback must have run inside
        // AsyncLoad.
        Assert.Equal("true", m_f.Eval("tostring(again ~= nil)"));
    }

    [Fact]
    public void Unloads_by_prefixes_and_the_mode_functions()
    {
        Initialize(ResourceMode.Internet);
        ResourcesManager.m_RealtimeResources = false;
        foreach (string b in new[] { "pics/space", "prefabs", "ab_other" })
        {
            Routine r = m_host.StartRoutine(AssetBundleLoader.AsyncLoadAssetBundle(b));
            StepUntil(() => r.isDone);
        }
        // The script sees the mode as a number, and 1 is the one for Internet.
        Assert.Equal("1", m_f.Eval("GameUtil.GetLoadResourcesMode()"));
        Assert.Equal("false", m_f.Eval("tostring(GameUtil.GetIsRealtimeResources())"));
        // The argument is split at commas and the blanks around each piece are dropped: "pics"
        // takes pics/space and "ab_" takes ab_other, leaving the manifest bundle and prefabs.
        m_f.Run("GameUtil.LuaForceUnloadResource(' pics ,ab_')");
        Assert.Equal(["Linux", "prefabs"], AssetBundleLoader.LoadedAssetBundleNames);
        m_f.Run("GameUtil.ABS()");
        Assert.Contains("已加载ab =========================== 2   prefabs", m_f.Log.Texts(LogLevel.Info));
        // No loaded name begins with "x", yet everything goes, the manifest bundle included: the
        // piece after the trailing comma is empty, and every name begins with an empty prefix.
        m_f.Run("GameUtil.LuaForceUnloadResource('x,')");
        Assert.Empty(AssetBundleLoader.LoadedAssetBundleNames);
    }

    private static SceneObject WithImage(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<Image>();
        return o;
    }

    [Fact]
    public void Reload_components_fill_their_objects_once_they_start()
    {
        Initialize(ResourceMode.LocalSimulate);
        var holder = new SceneObject("holder");
        AssetReload reload = holder.AddComponent<AssetReload>();
        (reload.assetbundleName, reload.assetName, reload.localPosition) = ("prefabs", "Assets/Prefabs/Tile.prefab.json", new Vector3(1, 2, 3));

        // This animator has no controller, so the reload component should supply one.
        var actor = new SceneObject("actor");
        Animator animator = actor.AddComponent<Animator>();
        AnimatorReload ar = actor.AddComponent<AnimatorReload>();
        (ar.assetbundleName, ar.assetName) = ("prefabs", "Assets/Anim/hero.controller.json");

        // This animator already has a controller, which the reload must leave in place. Reference
        // equality below checks that.
        var kept = new AnimatorController { name = "own" };
        var assigned = new SceneObject("assigned");
        assigned.AddComponent<Animator>().runtimeAnimatorController = kept;
        AnimatorReload untouched = assigned.AddComponent<AnimatorReload>();
        (untouched.assetbundleName, untouched.assetName) = ("prefabs", "Assets/Anim/hero.controller.json");

        SceneObject single = WithImage("single");
        SingleImageReload sr = single.AddComponent<SingleImageReload>();
        (sr.assetbundleName, sr.assetPath) = ("pics/space", "Assets/Arts/pics/space/sheet.png");
        // Same settings as the object before, but with needReload off, so its image must stay
        // empty.
        SceneObject idle = WithImage("idle");
        SingleImageReload off = idle.AddComponent<SingleImageReload>();
        (off.assetbundleName, off.assetPath, off.needReload) = ("pics/space", "Assets/Arts/pics/space/sheet.png", false);

        // TextureReload is given no asset path. It derives one from the bundle name by repeating
        // the last segment as the file name: pics/space gives
        // Assets/Arts/pics/space/space.spriteatlas.
        SceneObject ship = WithImage("ship");
        TextureReload tr = ship.AddComponent<TextureReload>();
        (tr.assetbundleName, tr.spriteName) = ("pics/space", "ship");
        // The atlas exists but the sprite does not, so the image stays empty, and no failure line
        // may be logged for it.
        SceneObject lacking = WithImage("lacking");
        TextureReload none = lacking.AddComponent<TextureReload>();
        (none.assetbundleName, none.spriteName) = ("pics/space", "no such sprite");

        // Waits only for results that must appear. The objects expected to stay unchanged are
        // checked afterwards, when the same frames have given them their chance to change.
        StepUntil(() => holder.node.childCount == 1 && ship.GetComponent<Image>()!.sprite != null && single.GetComponent<Image>()!.sprite != null);
        SceneNode child = holder.node.GetChild(0);
        Assert.Equal(("Tile(Clone)", new Vector3(1, 2, 3)), (child.sceneObject.name, child.localPosition));
        Assert.True(animator.runtimeAnimatorController != null, string.Join("\n", m_f.Log.Lines));
        // The controller takes its name from the asset's file name without the double extension,
        // so hero.controller.json becomes "hero".
        Assert.Equal("hero", animator.runtimeAnimatorController!.name);
        Assert.Same(kept, assigned.GetComponent<Animator>()!.runtimeAnimatorController);
        // The rectangle covers the whole 8 by 4 sheet, so the sprite was made from the texture and
        // not taken from the atlas.
        Assert.Equal(new Rect(0, 0, 8, 4), single.GetComponent<Image>()!.sprite!.rect);
        Assert.Null(idle.GetComponent<Image>()!.sprite);
        Assert.Equal("ship", ship.GetComponent<Image>()!.sprite!.name);
        Assert.Null(lacking.GetComponent<Image>()!.sprite);
        Assert.DoesNotContain(m_f.Log.Lines, l => l.Text.StartsWith("资源加载失败", StringComparison.Ordinal) || l.Text.Contains("Reload", StringComparison.Ordinal));
        Assert.Equal("Assets/Arts/pics/space/space.spriteatlas", TextureReload.AtlasPath("pics/space"));
    }

    [Fact]
    public void Reload_components_do_nothing_where_assets_are_loose_files()
    {
        Initialize(ResourceMode.Local);
        var holder = new SceneObject("holder");
        AssetReload reload = holder.AddComponent<AssetReload>();
        (reload.assetbundleName, reload.assetName) = ("prefabs", "Assets/Prefabs/Tile.prefab.json");
        SceneObject ship = WithImage("ship");
        TextureReload tr = ship.AddComponent<TextureReload>();
        (tr.assetbundleName, tr.spriteName) = ("pics/space", "ship");
        // Taken after set-up, so the comparison covers only what the ten frames add. The
        // components must be silent as well as idle in this mode.
        int lines = m_f.Log.Lines.Count;
        m_f.Step(10);
        Assert.Equal(0, holder.node.childCount);
        Assert.Null(ship.GetComponent<Image>()!.sprite);
        Assert.Equal(lines, m_f.Log.Lines.Count);
    }

    [Fact]
    public void TextureReload_is_visible_to_scripts()
    {
        SceneObject ship = WithImage("ship");
        TextureReload tr = ship.AddComponent<TextureReload>();
        // Pushes the component onto the Lua stack under its class name; lua_setglobal then pops it
        // and names it, which leaves the stack balanced.
        LuaStatic.addObject2Lua(m_f.Script.L, tr, "TextureReload");
        LuaDLL.lua_setglobal(m_f.Script.L, "tr");
        // Written from Lua and read back in C#, which shows that the script handle refers to the
        // component itself.
        m_f.Run("tr.assetbundleName = 'pics/space'; tr.spriteName = 'ship'; tr.needReload = false");
        Assert.Equal(("pics/space", "ship", false), (tr.assetbundleName, tr.spriteName, tr.needReload));
        Assert.Equal("false", m_f.Eval("tostring(mtTextureReload.get_isnil(tr))"));
        Assert.Equal("true", m_f.Eval("tostring(getmetatable(tr) == TextureReload and type(mtpTextureReload) == 'table')"));
    }
}
